/*
 * Checks that a camera renders before a canvas even if the canvas was created first. The camera
 * clears to solid blue, so drawing it second would wipe out the white image; one pixel on the
 * image and one beside it tell the two orders apart.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;
using KernoEngine.Tests.UI;
using KernoEngine.UI;

namespace KernoEngine.Tests.Rendering;

[Collection(GLCollection.Name)]
public sealed class FrameOrderTests(GLFixture gl)
{
    [Fact]
    public void CamerasDrawBeforeCanvasesEvenWhenTheCanvasCameFirst()
    {
        gl.Run(() =>
        {
            using var ui = new UIScene(GLFixture.Width, GLFixture.Height);
            var image = ui.Add<Image>("White", null, new Vector2(-44, -28), new Vector2(20, 20));
            image.Color = Color.White;
            var camera = new SceneObject("Camera", typeof(Camera)).GetComponent<Camera>()!;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Blue;
            // Held only so that the current pipeline is disposed when the test ends.
            using var pipeline = RenderPipeline.Current;
            ui.Frame();
            using var frame = gl.Device.CaptureFrame();
            Pixels.AssertColor(new Color32(255, 255, 255), frame.GetPixel(20, 20), where: "canvas image");
            Pixels.AssertColor(new Color32(0, 0, 255), frame.GetPixel(100, 80), where: "camera clear");
        });
    }
}
