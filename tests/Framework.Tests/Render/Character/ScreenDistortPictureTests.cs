using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoTestSupport;

namespace Prismel.Tests.Render.Character;

/// <summary>
/// A green wall on the right half of a blue picture, a distortion source in the middle writing a constant offset of a
/// quarter of the screen to the right, and the screen distortion drawn over the camera's picture after everything.
/// </summary>
[Collection(RenderGLCollection.Name)]
public sealed class ScreenDistortPictureTests(RenderGL gl)
{
    static readonly Color32 Blue = new(0, 0, 255);
    static readonly Color32 Green = new(0, 255, 0);

    [Fact]
    public void DistortionShaderShowsWhatLiesBehindTheSourceMovedByItsOffset()
    {
        gl.Run(() =>
        {
            using var scene = new FeatureScene();
            scene.Camera.PipelineSettings!.RenderPostProcessing = true;
            var wall = new Material(TestShaders.Flat("Test/Wall", "ForwardLit"));
            wall.SetColor("_Color", Color.Green);
            scene.Add("Wall", new Vector3(1.5f, 0, 3), wall).Transform.LocalScale = new Vector3(3);
            var offset = TestShaders.Material("Distort", 3999);
            offset.SetColor("_Color", new Color(0.25f, 0, 0, 0));
            var source = scene.Add("Haze", new Vector3(0, 0, 2), offset);
            source.SceneObject.AddComponent<HeatDistortion>();
            var commands = new CommandList("screen distortion");
            commands.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.CameraTarget, new Material(ShaderCache.Find("Hidden/Prismel/Effect/ScreenDistort")!));
            scene.Camera.AddCommandList(CameraEvent.AfterEverything, commands);

            scene.Frame();
            // The source covers x 24..39; at x 28 it shows the wall 16 pixels to its right.
            Assert.Equal(Green, Pixel(scene, 28));
            Assert.Equal(Blue, Pixel(scene, 20));
            Assert.Equal(Green, Pixel(scene, 44));

            source.Enabled = false;
            scene.Frame();
            Assert.Equal(Blue, Pixel(scene, 28));
        });
    }

    static Color32 Pixel(FeatureScene scene, int x) => FeatureScene.Pixel(scene.Target, x, 32);
}
