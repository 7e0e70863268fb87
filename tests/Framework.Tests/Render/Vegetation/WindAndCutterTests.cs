/*
 * Checks what two vegetation components publish to global shader state, and what the cutter does
 * to its camera, over real frames. Each test runs its body through the GL fixture, builds a
 * FeatureScene, sets up one component, steps frames and reads the globals back. Shader keywords
 * are global and could outlast the scene, so each test switches its own off in a finally block,
 * even when an assertion fails.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Vegetation;

[Collection(RenderGLCollection.Name)]
public sealed class WindAndCutterTests(RenderGL gl)
{
    [Fact]
    public void WindSetsTheGustAlongItsForwardAndTheNoiseWithItsKeyword()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var so = new SceneObject("Wind");
            // A quarter turn about up carries forward from +z to +x, which is why the gust is
            // expected with X = 1 and Z = 0.
            so.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
            // Inactive until the noise texture is assigned, so the component first becomes active
            // with its texture in place.
            so.SetActive(false);
            var wind = so.AddComponent<Wind>();
            using var noise = new Texture2D(4, 4);
            wind.grassNoise = noise;
            so.SetActive(true);
            try
            {
                scene.Frame(3);

                var gust = Shader.GetGlobalVector("_Wind");
                var t = Time.TimeSinceStart;
                Assert.Equal(1f, gust.X, 4);
                Assert.Equal(0f, gust.Z, 4);
                Assert.Equal(MathF.Sin(t) * 0.5f, gust.W, 4);
                Assert.Equal(new Vector4(0.2f, 1 / 50f, 0.5f, 2f), Shader.GetGlobalVector("_GrassNoise"));
                Assert.True(Shader.IsKeywordEnabled(Wind.Keyword));
                // No frame runs between this and the check, so the keyword has to drop at once.
                wind.Enabled = false;
                Assert.False(Shader.IsKeywordEnabled(Wind.Keyword));
            }
            finally { Shader.DisableKeyword(Wind.Keyword); }
        });
    }

    [Fact]
    public void TheCutterLooksDownIntoItsMaskAndClearsItOnlyInTheFrameItWasEnabled()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            // The cutter must replace this 8 by 8 target with its own 512 wide one.
            var top = scene.AddBase("Cutter", new RenderTexture(8, 8));
            top.Orthographic = true;
            top.OrthographicSize = 12;
            top.Transform.Position = new Vector3(1, 30, 2);
            var cutter = top.SceneObject.AddComponent<GrassCutter>();
            cutter.height = 0.4f;
            try
            {
                scene.Frame(2);

                Assert.Equal(RenderTextureFormat.R8, cutter.rt!.Format);
                Assert.Equal((GrassCutter.TargetName, 512, FilterMode.Point), (cutter.rt.Name, cutter.rt.Width, cutter.rt.FilterMode));
                Assert.Same(cutter.rt, top.TargetTexture);
                Assert.Equal(new Vector4(1, 30, 2, 12), Shader.GetGlobalVector("_GrassCutterParam"));
                Assert.Equal(0.4f, Shader.GetGlobalVector("_GrassCutterHeight").X);
                Assert.True(Vector3.Distance(-Vector3.UnitY, top.Transform.Forward) < 1e-5f);
                Assert.True(Shader.IsKeywordEnabled(GrassCutter.Keyword));
                Assert.Equal(CameraClearFlags.Nothing, top.ClearFlags);

                // The next Frame call raises the frame count by one, so this makes the coming
                // frame count as the enabling one, and the camera clears again.
                cutter.frameCount = Time.FrameCount + 1;
                scene.Frame();
                Assert.Equal(CameraClearFlags.SolidColor, top.ClearFlags);
            }
            finally { Shader.DisableKeyword(GrassCutter.Keyword); }
        });
    }
}
