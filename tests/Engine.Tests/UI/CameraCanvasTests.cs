/*
 * Checks by pixel read-back and ray casts how canvases bound to a camera, or standing in the
 * world, are drawn and hit. Each test builds a RenderScene inside gl.Run, gets its canvas from
 * RedCanvas, binds or places it, and calls scene.Frame() before it reads pixels or casts rays, as
 * both rely on that frame's layout. Red marks the canvas, green a competing renderer and blue what
 * shows where neither is drawn. The coordinates assume a 64 x 64 target. Sharing the GL collection
 * keeps xUnit from running these tests in parallel with others in it.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;
using KernoEngine.Tests.Rendering;
using KernoEngine.UI;
using KernoTestSupport;

namespace KernoEngine.Tests.UI;

/// <summary>Canvases placed in a camera's scene: drawn by the camera, against its depth, and hit through its view.</summary>
[Collection(GLCollection.Name)]
public sealed class CameraCanvasTests(GLFixture gl)
{
    static readonly Color32 Red = new(255, 0, 0, 255);
    static readonly Color32 Green = new(0, 255, 0, 255);
    static readonly Color32 Blue = new(0, 0, 255, 255);
    /// <summary>
    /// A layer index, not a mask: the world-space test shifts 1 by it to clear that single bit in
    /// the camera's culling mask.
    /// </summary>
    const int CanvasLayer = 9;

    /// <summary>A root canvas with one red image filling it and a ray caster.</summary>
    static (Canvas Canvas, Image Image) RedCanvas(RenderMode mode)
    {
        var canvas = new SceneObject("Camera canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
        canvas.RenderMode = mode;
        var so = new SceneObject("Fill", canvas.Transform, typeof(RectTransform), typeof(Image));
        var rt = (RectTransform)so.Transform;
        // Anchors at opposite corners with no extra size make the image follow the canvas's
        // rectangle, so the red area shows whatever size the canvas was laid out to.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var image = so.GetComponent<Image>()!;
        image.Color = Color.Red;
        return (canvas, image);
    }

    static Material Opaque(Color color) => new(TestShaders.Flat("Test/CanvasOccluder", "ForwardLit")) { Color = color };

    /// <summary>
    /// The canvas plane stays at 5 while the quad moves: at 2 it is nearer and hides the centre, at
    /// 10 the canvas hides it. The corner is red in both cases because the quad does not reach that
    /// far.
    /// </summary>
    [Theory]
    [InlineData(2f, "green")]
    [InlineData(10f, "red")]
    public void AScreenSpaceCameraCanvasLiesAtItsPlaneDistanceBehindNearerObjects(float quadDistance, string centre)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var (canvas, _) = RedCanvas(RenderMode.ScreenSpaceCamera);
            canvas.WorldCamera = scene.Camera;
            canvas.PlaneDistance = 5f;
            scene.Add("Occluder", new Vector3(0, 0, quadDistance), Opaque(Color.Green));

            scene.Frame();
            // The overlay pass is run by hand on a cleared window after the camera has drawn. A
            // canvas that belongs to a camera must add nothing here, so the pass has to count zero
            // graphics and leave the centre black.
            gl.Device.RenderTarget = null;
            gl.Device.Clear(Color.Black);
            UISystem.Current.Render(gl.Device);
            using var window = gl.Device.CaptureFrame();

            Pixels.AssertColor(centre == "green" ? Green : Red, scene.Pixel(32, 32), where: "centre");
            Pixels.AssertColor(Red, scene.Pixel(2, 2), where: "corner");
            Assert.Equal(0, UISystem.Current.GraphicsDrawn);
            Pixels.AssertColor(new Color32(0, 0, 0, 255), window.GetPixel(32, 32), where: "the overlay step leaves it to its camera");
        });
    }

    /// <summary>
    /// The canvas keeps its default order throughout. Within one layer the higher order is seen,
    /// and the tie at 0 goes to the canvas. The layer is compared first: a renderer at layer 1 wins
    /// even with order -5, and one with order 5 loses to a canvas at layer 1.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0, "red")]
    [InlineData(0, 0, 0, "red")]
    [InlineData(0, 1, 0, "green")]
    [InlineData(1, -5, 0, "green")]
    [InlineData(0, 5, 1, "red")]
    public void TransparentRenderersSortAgainstTheCanvasByLayerThenOrder(int rendererLayer, int rendererOrder, int canvasLayer, string centre)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var (canvas, _) = RedCanvas(RenderMode.ScreenSpaceCamera);
            canvas.WorldCamera = scene.Camera;
            canvas.PlaneDistance = 5f;
            canvas.SortingLayer = canvasLayer;
            // Behind the canvas's plane: only the order decides which is seen, as neither writes depth the other tests.
            var glass = scene.Add("Glass", new Vector3(0, 0, 10), TestShaders.Material("ForwardLit", 3000), scale: 4);
            glass.SharedMaterial!.Color = Color.Green;
            glass.SortingLayer = rendererLayer;
            glass.SortingOrder = rendererOrder;

            scene.Frame();

            Pixels.AssertColor(centre == "green" ? Green : Red, scene.Pixel(32, 32));
        });
    }

    [Fact]
    public void AnInterfaceCameraStackedOverASceneCameraDrawsItsCanvasIntoTheScenesViewLaidOutInIt()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var settings = scene.Camera.SceneObject.AddComponent<PipelineCameraSettings>();
            var ui = new SceneObject("UI Camera", typeof(Camera), typeof(PipelineCameraSettings)).GetComponent<Camera>()!;
            ui.PipelineSettings!.RenderType = CameraRenderType.Overlay;
            ui.ClearFlags = CameraClearFlags.Depth;
            // With an empty mask this camera draws no scene layers. The canvas must appear all the
            // same, since WorldCamera ties it to the camera and its layer is not consulted.
            ui.CullingMask = 0;
            var (canvas, image) = RedCanvas(RenderMode.ScreenSpaceCamera);
            canvas.WorldCamera = ui;
            canvas.PlaneDistance = 1f;
            ((RectTransform)image.Transform).AnchorMax = new Vector2(0.5f, 1f);

            scene.Camera.Rect = new Rect(0, 0, 0.5f, 1);
            scene.Frame();
            // Taken before the next frame redraws the target: while the overlay camera is in no
            // stack, this pixel must show the scene alone.
            var unstacked = scene.Pixel(8, 32);
            settings.CameraStack.Add(ui);
            scene.Frame();

            // Laid out in the base camera's half of the target, the canvas's left half is its left quarter.
            Assert.Equal((32f, 64f), (canvas.RectTransform.SizeDelta.X, canvas.RectTransform.SizeDelta.Y));
            // The view is 32 pixels wide and the image covers its left half, x 0 to 16. Pixel 8 is
            // therefore inside the image, and pixel 24 is beside it but still within the view.
            Pixels.AssertColor(Blue, unstacked, where: "overlay camera not in the stack");
            Pixels.AssertColor(Red, scene.Pixel(8, 32), where: "left quarter: the canvas");
            Pixels.AssertColor(Blue, scene.Pixel(24, 32), where: "second quarter: the scene");
            var events = new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
            var results = new List<RaycastResult>();
            // The base camera's view ends at x = 32, so a pointer at 40 is outside it and must hit
            // nothing.
            canvas.GetComponent<GraphicRaycaster>()!.Raycast(new PointerEventData(events) { Position = new Vector2(40, 32) }, results);
            Assert.Empty(results);
        });
    }

    [Fact]
    public void AWorldSpaceCanvasIsDrawnWhereItStandsByCamerasThatSeeItsLayer()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var (canvas, _) = RedCanvas(RenderMode.WorldSpace);
            canvas.SceneObject.Layer = CanvasLayer;
            var rt = canvas.RectTransform;
            // 100 canvas units scaled by 0.01 give one world unit. At distance 3 a 90° view is 6
            // units wide, so on 64 pixels the canvas spans about 10.7, from x 26.7 to 37.3: pixel
            // 32 is inside and pixel 20 is not.
            rt.SizeDelta = new Vector2(100, 100);
            rt.LocalScale = new Vector3(0.01f);
            rt.Position = new Vector3(0, 0, 3);

            scene.Frame();
            // Both pixels are kept now because the second frame, drawn with the canvas's layer
            // masked out, replaces them.
            var seen = (scene.Pixel(32, 32), scene.Pixel(20, 32));
            scene.Camera.CullingMask = ~(1 << CanvasLayer);
            scene.Frame();

            // One world unit wide at distance 3 under a 90° view: a sixth of the picture each side of the centre.
            Pixels.AssertColor(Red, seen.Item1, where: "inside the canvas");
            Pixels.AssertColor(Blue, seen.Item2, where: "beside it");
            Pixels.AssertColor(Blue, scene.Pixel(32, 32), where: "its layer culled");
        });
    }

    [Fact]
    public void PointersHitACameraCanvasThroughThatCamerasViewOnly()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            // The camera draws into the right half only, x 32 to 64, so screen positions and
            // positions within its view differ. A ray cast that ignored the offset would give
            // wrong hits below.
            scene.Camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
            var (canvas, image) = RedCanvas(RenderMode.ScreenSpaceCamera);
            canvas.WorldCamera = scene.Camera;
            canvas.PlaneDistance = 5f;
            var events = new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
            var raycaster = canvas.GetComponent<GraphicRaycaster>()!;
            scene.Frame();

            List<string> Hits(float x, float y)
            {
                // A fresh list for each cast keeps earlier hits out of the answer.
                var results = new List<RaycastResult>();
                raycaster.Raycast(new PointerEventData(events) { Position = new Vector2(x, y) }, results);
                return [.. results.Select(r => r.SceneObject!.Name)];
            }

            Assert.Same(scene.Camera, raycaster.EventCamera);
            Assert.Equal((32f, 64f), (canvas.RectTransform.SizeDelta.X, canvas.RectTransform.SizeDelta.Y));
            // x = 48 is the middle of the view and (63, 60) is close to its upper right corner,
            // while x = 16 falls in the half this camera does not draw.
            Assert.Equal(["Fill"], Hits(48, 32));
            Assert.Equal(["Fill"], Hits(63, 60));
            Assert.Empty(Hits(16, 32));
            Pixels.AssertColor(Red, scene.Pixel(48, 32), where: "drawn in the camera's half");
            Pixels.AssertColor(Red, scene.Pixel(40, 10), where: "the whole half");
        });
    }
}
