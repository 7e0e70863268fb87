/*
 * Checks the render targets and material that the feature's sky and distortion passes own: their
 * size and format, what the sky pass draws with, and what is released when the feature is removed.
 * Targets are published as global textures only while a camera renders, so tests look at them in
 * the probe callback. Layout and Pixel turn a texture into plain values that stay comparable after
 * the target is gone.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoTestSupport;

namespace Prismel.Tests.Render;

[Collection(RenderGLCollection.Name)]
public sealed class TargetTests(RenderGL gl)
{
    /// <summary>
    /// Sky sizes divide by twelve, round down and stop at 16: 1920x1080 gives 160x90, while 250x131
    /// gives 20x10, raised to 20x16. Distortion sizes halve and round down, so 131 becomes 65.
    /// </summary>
    [Theory]
    [InlineData(100, 60, 16, 16, 50, 30)]
    [InlineData(1920, 1080, 160, 90, 960, 540)]
    [InlineData(250, 131, 20, 16, 125, 65)]
    public void SkyTargetIsATwelfthAtLeast16InPackedFloatsAndTheDistortionTargetHalfInTwoHalfFloats(
        int width, int height, int skyWidth, int skyHeight, int distortWidth, int distortHeight)
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene(width, height);
            PassListTests.PrecomputedSky(scene, SkyMode.Precomputed);
            scene.Camera.ClearFlags = CameraClearFlags.Skybox;
            scene.Camera.PipelineSettings!.RenderPostProcessing = true;
            scene.AddDistortion();
            (int, int, RenderTextureFormat)? sky = null, distort = null;
            scene.Probe.OnProbe = (_, _) =>
            {
                sky = Layout(Shader.GetGlobalTexture("_SkyColor"));
                distort = Layout(Shader.GetGlobalTexture("_DistortNormal"));
            };

            scene.Frame();

            Assert.Equal((skyWidth, skyHeight, RenderTextureFormat.RgbPackedFloat), sky);
            Assert.Equal((distortWidth, distortHeight, RenderTextureFormat.RgHalf), distort);
            // Both globals must be cleared after the frame, so that nothing later samples a target
            // that is no longer held.
            Assert.Null(Shader.GetGlobalTexture("_SkyColor"));
            Assert.Null(Shader.GetGlobalTexture("_DistortNormal"));
        });
    }

    [Fact]
    public void SkyPassDrawsWithTheSkyMaterialsPropertiesAndFallsBackToTheScenesSkybox()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var profile = PassListTests.PrecomputedSky(scene, SkyMode.Precomputed);
            scene.Camera.ClearFlags = CameraClearFlags.Skybox;
            var sceneSky = new Material(TestShaders.Flat("Test/Scene sky"));
            sceneSky.SetColor("_Color", Color.Green);
            RenderSettings.Skybox = sceneSky;
            var seen = new List<Color32>();
            scene.Probe.OnProbe = (_, _) => seen.Add(Pixel((RenderTexture)Shader.GetGlobalTexture("_SkyColor")!));

            scene.Frame();
            profile.TryGet<SkySettings>(out var sky);
            // Clears the value inside the existing override, so the second frame has no sky
            // material and must turn to the green scene skybox.
            sky.Material.Value = null;
            scene.Frame();

            Assert.Equal([new Color32(255, 0, 0), new Color32(0, 255, 0)], seen);
        });
    }

    [Fact]
    public void RemovingTheFeatureDestroysTheSkyMaterialAndStopsTheVolumeOverrides()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            PassListTests.PrecomputedSky(scene, SkyMode.Precomputed);
            scene.Camera.ClearFlags = CameraClearFlags.Skybox;
            // One frame is needed first, so that the sky material exists and the volume overrides
            // have been applied to the camera.
            scene.Frame();
            var material = scene.Feature.m_AtmosphericScatteringPass!.m_Material;
            // The material is tested as a bool, which turns false once the engine object is
            // destroyed even though the reference remains.
            Assert.True(material);

            scene.Pipeline.Settings.RemoveFeature(scene.Feature);
            // Read before the next line overwrites it: 25 is what the frame with the feature left
            // behind. Setting 3 and rendering again then shows that nothing writes the distance
            // any more.
            var shadowDistance = scene.Camera.PipelineSettings!.MaxShadowDistance;
            scene.Camera.PipelineSettings.MaxShadowDistance = 3;
            scene.Frame();

            Assert.False(material);
            Assert.Equal(25f, shadowDistance);
            Assert.Equal(3f, scene.Camera.PipelineSettings.MaxShadowDistance);
        });
    }

    /// <summary>
    /// Gives null for a missing texture or one that is not a render texture, so the comparison
    /// fails with a readable message instead of a cast error.
    /// </summary>
    static (int, int, RenderTextureFormat)? Layout(Texture? texture) =>
        texture is RenderTexture target ? (target.Width, target.Height, target.Format) : null;

    static Color32 Pixel(RenderTexture texture)
    {
        using var read = new Texture2D(1, 1);
        texture.ReadPixels(read, new RectInt(texture.Width / 2, texture.Height / 2, 1, 1));
        return read.GetPixel(0, 0);
    }
}
