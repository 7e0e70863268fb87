/*
 * Exercises the places where components hook into UI graphics: mesh modifiers that edit a built
 * mesh, the z and w texture components handed to a shader, hit filters that turn points down, and
 * conversion between screen, world and rectangle space through a camera. Stretch and LeftOnly are
 * small components added next to a Box, so the engine calls them while it builds that mesh or
 * raycasts. Each test makes its own UIScene and disposes it at the end. The shader test does this
 * inside gl.Run, since it draws and reads back a frame on the shared GL fixture.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Graphics;
using KernoEngine.UI;
using KernoTestSupport;

namespace KernoEngine.Tests.UI;

/// <summary>Mesh modifiers, the extra texture components, hit filters and the cameras pointer events report.</summary>
[Collection(GLCollection.Name)]
public sealed class GraphicHooksTests(GLFixture gl)
{
    /// <summary>Moves every vertex right by <see cref="Shift"/>, then scales x by <see cref="Factor"/>.</summary>
    public sealed class Stretch : BaseMeshEffect
    {
        public float Shift { get; set; }
        public float Factor { get; set; } = 1;
        public Vector2 Extra { get; set; }

        /// <summary>
        /// Rewrites vertices by index, so the vertex count and the triangles stay as built. With
        /// the default Shift of 0 and Factor of 1 the x positions do not change, but UV0ZW is
        /// overwritten with Extra in any case, zero included.
        /// </summary>
        public override void ModifyMesh(VertexHelper vh)
        {
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetVertex(i);
                v.Position.X = (v.Position.X + Shift) * Factor;
                v.UV0ZW = Extra;
                vh.SetVertex(i, v);
            }
        }
    }

    /// <summary>Accepts points left of <see cref="MaxX"/> and keeps the camera it was asked with.</summary>
    public sealed class LeftOnly : Behaviour, ICanvasRaycastFilter, IPointerDownHandler, IPointerEnterHandler
    {
        /// <summary>
        /// Compared with a screen point, so a caller must convert from canvas space first. The
        /// limit is exclusive: a point exactly at MaxX is rejected.
        /// </summary>
        public float MaxX { get; set; }
        public List<Camera?> Asked { get; } = [];
        /// <summary>
        /// Null both before any event and after an event that carried no camera, so a null alone
        /// does not show that a press missed.
        /// </summary>
        public Camera? PressCamera, EnterCamera;

        /// <summary>
        /// Records the camera before deciding, so Asked also holds the calls whose point was
        /// rejected.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            Asked.Add(eventCamera);
            return screenPoint.X < MaxX;
        }

        public void OnPointerDown(PointerEventData eventData) => PressCamera = eventData.PressEventCamera;
        public void OnPointerEnter(PointerEventData eventData) => EnterCamera = eventData.EnterEventCamera;
    }

    /// <summary>
    /// Keeps mesh order, so expected values list the corners as built: two on the left edge, then
    /// two on the right.
    /// </summary>
    static float[] Xs(VertexHelper vh) => [.. vh.Vertices.Select(v => v.Position.X)];

    [Fact]
    public void ModifiersEditTheBuiltMeshInTheOrderTheyWereAddedAndOnlyWhileEnabled()
    {
        using var ui = new UIScene();
        var box = ui.Add("Box", null, Vector2.Zero, new Vector2(20, 10), typeof(Box), typeof(Stretch), typeof(Stretch)).GetComponent<Box>()!;
        // Index 0 is the Stretch added first. The order matters to the result: scaling before
        // shifting would give -10 and 30 instead of 0 and 40.
        var (first, second) = (box.SceneObject.GetComponents<Stretch>()[0], box.SceneObject.GetComponents<Stretch>()[1]);
        first.Shift = 10;
        second.Factor = 2;
        // Shift and Factor are plain properties that notify nobody, so the mesh has to be marked
        // dirty by hand.
        box.SetVerticesDirty();
        // (x + 10) * 2 for the rectangle's corners at x = -10 and 10.
        Assert.Equal([0f, 0f, 40f, 40f], Xs(box.GetMesh()));

        // There is no SetVerticesDirty call here: switching a modifier off must by itself show in
        // the next GetMesh. Only the factor is left, so -10 and 10 become -20 and 20.
        first.Enabled = false;
        Assert.Equal([-20f, -20f, 20f, 20f], Xs(box.GetMesh()));
        second.Enabled = false;
        Assert.Equal([-10f, -10f, 10f, 10f], Xs(box.GetMesh()));
    }

    [Fact]
    public void TheThirdAndFourthTextureComponentsReachTheShader()
    {
        const string source = """
            shader Test/UV0ZW
            blend SrcAlpha OneMinusSrcAlpha
            ztest always
            cull off
            ---
            uniform mat4 _MatrixMVP;
            #ifdef VERTEX
            in vec3 in_Position;
            in vec4 in_UV0;
            out vec2 v_Extra;
            void main() { gl_Position = _MatrixMVP * vec4(in_Position, 1.0); v_Extra = in_UV0.zw; }
            #endif
            #ifdef FRAGMENT
            in vec2 v_Extra;
            out vec4 fragColor;
            void main() { fragColor = vec4(v_Extra, 0.0, 1.0); }
            #endif
            """;
        gl.Run(() =>
        {
            using var ui = new UIScene(GLFixture.Width, GLFixture.Height);
            var box = ui.Add("Box", null, Vector2.Zero, new Vector2(40, 40), typeof(Box), typeof(Stretch)).GetComponent<Box>()!;
            // Extra ends up in in_UV0.zw, which the shader writes as red and green: 1 gives 255,
            // and 0.5 gives 127.5, expected as 128.
            box.GetComponent<Stretch>()!.Extra = new Vector2(1, 0.5f);
            box.Material = new Material(Shader.FromSource(source, "uv0zw.shader"));

            gl.Device.Clear(Color.Black);
            UISystem.Current.Render(gl.Device);
            // The 40 x 40 box is centred, so the middle pixel lies well inside it. The shader's
            // alpha of 1 makes the blend replace the black background completely.
            using var frame = gl.Device.CaptureFrame();
            Pixels.AssertColor(new Color32(255, 128, 0), frame.GetPixel(GLFixture.Width / 2, GLFixture.Height / 2), where: "zw as red and green");
        });
    }

    [Fact]
    public void HitFiltersNarrowTheRectangleAndSeeTheCameraTheCanvasIsSeenThrough()
    {
        using var ui = new UIScene();
        var filter = ui.Add("Shape", null, Vector2.Zero, new Vector2(100, 100), typeof(Box), typeof(LeftOnly)).GetComponent<LeftOnly>()!;
        // The filter works in screen pixels, so the canvas centre is converted; the right half of
        // Shape is then rejected and the left half accepted.
        filter.MaxX = ui.Screen(Vector2.Zero).X;
        // Added later, Under would be drawn over Shape. As first sibling it lies behind, so it
        // becomes the topmost hit only where the filter turns Shape down.
        ui.Add<Box>("Under", null, Vector2.Zero, new Vector2(300, 300)).Transform.SetAsFirstSibling();

        ui.Click(ui.Screen(new Vector2(20, 0)));
        Assert.Null(filter.PressCamera);
        Assert.Equal("Under", Hit(ui, new Vector2(20, 0)));
        Assert.Equal("Shape", Hit(ui, new Vector2(-20, 0)));

        var camera = new SceneObject("UICamera", typeof(Camera)).GetComponent<Camera>()!;
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        // The entries so far were recorded before this camera existed and would fail the check
        // that each one is the new camera.
        filter.Asked.Clear();
        ui.Click(ui.Screen(new Vector2(-20, 0)));
        Assert.Same(camera, filter.PressCamera);
        Assert.Same(camera, filter.EnterCamera);
        Assert.All(filter.Asked, c => Assert.Same(camera, c));
        // Assert.All passes on an empty list, so this line is what proves that the filter was
        // asked at all.
        Assert.NotEmpty(filter.Asked);

        // A disabled filter has no say: the point at x = 20 that it rejected before now hits
        // Shape.
        filter.Enabled = false;
        Assert.Equal("Shape", Hit(ui, new Vector2(20, 0)));
    }

    /// <summary>
    /// Relies on RaycastAll listing the topmost hit first. With no hits, FirstOrDefault yields a
    /// default result and the name comes out as null.
    /// </summary>
    static string? Hit(UIScene ui, Vector2 fromCenter)
    {
        var results = new List<RaycastResult>();
        ui.Events.RaycastAll(new PointerEventData(ui.Events) { Position = ui.Screen(fromCenter) }, results);
        return results.FirstOrDefault().SceneObject?.Name;
    }

    [Fact]
    public void ScreenPointsMapToWorldAndRectangleSpaceThroughACamera()
    {
        using var ui = new UIScene();
        var camera = new SceneObject("Camera", typeof(Camera)).GetComponent<Camera>()!;
        camera.Orthographic = true;
        // Half the visible height, so the camera sees 600 units from bottom to top.
        camera.OrthographicSize = 300;
        camera.Transform.Position = new Vector3(1000, 0, -10);
        var rect = new SceneObject("Panel", typeof(RectTransform)).Transform as RectTransform;
        rect!.Position = new Vector3(1000, 0, 5);

        // 800 x 600 pixels see 800 x 600 units: one pixel is one unit, the screen centre the camera's axis.
        AssertNear(new Vector3(1100, 50, -10), RectTransformUtility.ScreenToWorldPoint(camera, new Vector2(500, 350), 0));
        // The last argument is the distance in front of the camera: from z = -10, a distance of 20
        // ends at z = 10. Pixel (500, 350) is 100 right of and 50 above the centre (400, 300),
        // hence x = 1100 and y = 50.
        AssertNear(new Vector3(1100, 50, 10), RectTransformUtility.ScreenToWorldPoint(camera, new Vector2(500, 350), 20));
        // The ray through the pixel meets the panel's plane at (1100, 50, 5); taking off the
        // panel's position leaves (100, 50).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(500, 350), camera, out var local));
        AssertNear(new Vector3(100, 50, 0), new Vector3(local, 0));
        AssertNear(new Vector3(500, 350, 0), new Vector3(RectTransformUtility.WorldToScreenPoint(camera, new Vector3(1100, 50, 5)), 0));

        // Without a camera, world space is screen pixels.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(1010, 20), null, out local));
        // Pixel (1010, 20) is taken as a world point, and the panel's x of 1000 is subtracted.
        AssertNear(new Vector3(10, 20, 0), new Vector3(local, 0));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
