/*
 * Checks how the global anti-aliasing switch reaches a camera by rendering one frame and reading
 * the mode from the probe pass while that camera runs.
 */
using KernoEngine.Rendering;

namespace Prismel.Tests.Render;

[Collection(RenderGLCollection.Name)]
public sealed class AntiAliasingTests(RenderGL gl)
{
    [Theory]
    [InlineData(true, CameraType.Game, AntialiasingMode.SubpixelMorphological, AntialiasingQuality.Medium)]
    [InlineData(false, CameraType.Game, AntialiasingMode.None, AntialiasingQuality.High)]
    [InlineData(true, CameraType.SceneView, AntialiasingMode.FastApproximate, AntialiasingQuality.High)]
    [InlineData(false, CameraType.Preview, AntialiasingMode.FastApproximate, AntialiasingQuality.High)]
    public void GameCamerasTakeTheAntiAliasingSwitchBeforeTheyRender(bool antiAliasing, CameraType type, AntialiasingMode mode, AntialiasingQuality quality)
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            var settings = scene.Camera.PipelineSettings!;
            // The starting mode and quality match neither Game row in full, so an untouched camera
            // can be told from a switched one. Switching on gives SubpixelMorphological and
            // Medium; switching off gives None but leaves High; the SceneView and Preview rows
            // keep both values.
            settings.Antialiasing = AntialiasingMode.FastApproximate;
            settings.AntialiasingQuality = AntialiasingQuality.High;
            scene.Camera.CameraType = type;
            GraphicsSetup.AntiAliasing = antiAliasing;
            // Stays null if the probe never runs, which fails the comparison.
            AntialiasingMode? seen = null;
            scene.Probe.OnProbe = (_, data) => seen = data.CameraData.Antialiasing;

            scene.Frame();

            Assert.Equal(mode, seen);
            Assert.Equal(quality, settings.AntialiasingQuality);
        });
    }
}
