/*
 * Checks that lightning from a Weather volume is added to the main light colour and advances once
 * per frame, however many cameras render. A second, identical asset is advanced by hand in the
 * probe callback and serves as the reference. The other test leaves the lightning without an
 * override and expects the light's own colour.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render;

[Collection(RenderGLCollection.Name)]
public sealed class WeatherTests(RenderGL gl)
{
    [Fact]
    public void LightningAdvancesOncePerFrameForTwoCamerasAndIsAddedToTheMainLight()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            using var secondTarget = new RenderTexture(16, 16, 24);
            scene.AddBase("Second", secondTarget);
            var sun = scene.AddMainLight(new Color(0.5f, 0.4f, 0.3f), 2f);
            var lightning = Storm();
            scene.AddVolume().Add<Weather>().lightning.Override(lightning);
            // Advanced by hand once per frame: where the asset must be if the cameras shared one advance.
            var once = Storm();
            var mainLight = new List<(string Camera, Vector4 Color, Vector4 Expected)>();
            scene.Probe.OnProbe = (_, data) =>
            {
                // The callback runs for both cameras, but the reference may advance only once per
                // frame, so just the scene's camera drives it.
                if (data.CameraData.Camera == scene.Camera) once.Update(Time.DeltaTime);
                // The expected colour is worked out here, inside the callback, because the
                // lightning's colour changes from frame to frame.
                mainLight.Add((data.CameraData.Camera.Name, Shader.GetGlobalVector("_MainLightColor"), sun.FinalColor.ToVector4() + lightning.color));
            };

            scene.Frame(6);

            // Without this the comparisons below could pass with two assets that never moved.
            Assert.True(once.currentTime > 0f && once.color.X > 0f);
            Assert.Equal(once.currentTime, lightning.currentTime);
            Assert.Equal(once.color, lightning.color);
            // Six frames times two cameras.
            Assert.Equal(12, mainLight.Count);
            Assert.All(mainLight, seen => Assert.Equal(seen.Expected, seen.Color));
        });
    }

    [Fact]
    public void WithoutLightningTheMainLightColourIsThePipelinesOwn()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var sun = scene.AddMainLight(new Color(0.5f, 0.4f, 0.3f), 2f);
            scene.AddVolume().Add<Weather>();
            // Starts as null, so the test fails if the probe never ran.
            Vector4? seen = null;
            scene.Probe.OnProbe = (_, _) => seen = Shader.GetGlobalVector("_MainLightColor");

            scene.Frame();

            Assert.Equal(sun.FinalColor.ToVector4(), seen);
        });
    }

    /// <summary>One white flash whose curve rises over ten seconds, starting at the first update.</summary>
    static LightningAsset Storm()
    {
        // The fixed seed gives both storms the same random sequence, so they can be compared
        // exactly.
        var asset = new LightningAsset(new Random(7))
        {
            lightnings = [new LightningAsset.Lightning { color = Color.White, curve = AnimationCurve.Linear(0f, 0f, 10f, 1f) }],
        };
        asset.OnEnable();
        return asset;
    }
}
