/*
 * Checks the vertices and the hit areas of custom graphics: the radar polygon, the mask effect,
 * the collider-shaped polygon and the empty image. Mesh tests set properties, ask for a build
 * where one is needed and read vertices from GetMesh by index. Hit tests lay a widget over a
 * larger button and count which of the two each tap reaches. Positions are measured from the
 * widget's or the canvas's centre.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Physics;
using KernoEngine.Rendering;
using KernoEngine.UI;

namespace KernoFramework.Tests.UI;

public sealed class MeshWidgetTests : IDisposable
{
    readonly ButtonScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Extra components go on the same object as the widget, which is how a mask, collider or
    /// button gets to act on it. No position is set, and the hit tests rely on the widget sitting
    /// at the canvas centre.
    /// </summary>
    T Widget<T>(string name, Vector2 size, params Type[] more) where T : Component
    {
        var so = new SceneObject(name, _scene.Root, [typeof(RectTransform), typeof(T), .. more]);
        ((RectTransform)so.Transform).SizeDelta = size;
        return so.GetComponent<T>()!;
    }

    /// <summary>
    /// A negative radius gives the opposite point, so At(-50, 0) is (-50, 0); the radar's vertices
    /// lie on that side.
    /// </summary>
    static Vector2 At(float radius, float degrees) =>
        new(radius * MathF.Cos(degrees * MathF.PI / 180), radius * MathF.Sin(degrees * MathF.PI / 180));

    static void Near(Vector2 expected, Vector3 actual, string where) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-3f, $"{where}: expected {expected}, got {actual}");

    /// <summary>
    /// All six distances are 1, the full radius. The array is followed by SetVerticesDirty so that
    /// the next GetMesh builds with it.
    /// </summary>
    UIPolygonBuilder Hexagon(float width = 200, float height = 100)
    {
        var radar = Widget<UIPolygonBuilder>("Radar", new Vector2(width, height));
        radar.VerticesDistances = [1, 1, 1, 1, 1, 1];
        radar.SetVerticesDirty();
        return radar;
    }

    /// <summary>
    /// The radius is half of the smaller side: 100 / 2 = 50. Six vertices take seven steps of four
    /// mesh vertices, 28 in all, as the last step returns to vertex 0 to close the shape. In each
    /// step, index 0 is the previous outer point, 1 the current one and 2 the inner one, here the
    /// centre. Step 0 has no previous point and starts from the centre.
    /// </summary>
    [Fact]
    public void AFilledHexagonIsAFanWhoseFirstVertexLiesAtHalfTheSmallerSideBehindTheCentre()
    {
        var mesh = Hexagon().GetMesh();
        Assert.Equal(7 * 4, mesh.CurrentVertCount);
        Near(new Vector2(-50, 0), mesh.GetVertex(1).Position, "vertex 0");
        for (var i = 0; i <= 6; i++)
        {
            Near(At(-50, 60 * (i % 6)), mesh.GetVertex(4 * i + 1).Position, $"outer point of step {i}");
            Near(Vector2.Zero, mesh.GetVertex(4 * i + 2).Position, $"inner point of step {i}");
            Near(i == 0 ? Vector2.Zero : At(-50, 60 * (i - 1)), mesh.GetVertex(4 * i).Position, $"previous outer point of step {i}");
        }
        Assert.Equal(new Vector2(0, 1), mesh.GetVertex(0).UV0);
        Assert.Equal(new Vector2(1, 0), mesh.GetVertex(2).UV0);
    }

    [Fact]
    public void TopPointsAreTheCentreThenEveryVertexWithoutABuild()
    {
        var radar = Hexagon();
        radar.rotation = 90;
        _scene.Frame();
        var points = radar.GetTopPoint();
        Assert.Equal(7, points.Length);
        Assert.Equal(Vector2.Zero, points[0]);
        // Entry 0 is the centre, so polygon vertex k - 1 is at entry k. The rotation is added to
        // its angle: points[1] lies at -50 along 90 degrees, that is (0, -50).
        for (var k = 1; k <= 6; k++) Near(At(-50, 60 * (k - 1) + 90), new Vector3(points[k], 0), $"top point {k}");
        Assert.Same(points, radar.topPoint);
    }

    [Fact]
    public void AnOutlineIsABandThicknessWideInsideTheOutlineAndThicknessIsKeptWithinHalfTheSize()
    {
        var radar = Hexagon(100, 100);
        radar.fill = false;
        radar.thickness = 10;
        radar.SetVerticesDirty();
        var mesh = radar.GetMesh();
        // The radius is 50 and the band 10 wide, so the inner point lies at 40; vertex 1 adds 60
        // degrees.
        Near(At(-40, 60), mesh.GetVertex(4 * 1 + 2).Position, "inner point of vertex 1");

        radar.thickness = 80;
        _scene.Frame();
        Assert.Equal(50, radar.thickness);
    }

    [Fact]
    public void DrawPolygonWaitsForTheNextRebuildWhileSetPointAsksForOne()
    {
        var radar = Hexagon(100, 100);
        var built = radar.GetMesh().GetVertex(1).Position;
        // DrawPolygon takes the new rotation at once but leaves the mesh as it was. SetPoint marks
        // it for a rebuild, which then uses both its own distances and the stored rotation: 0.5
        // times 50 along 30 degrees. Without an angle, DrawPolygon puts the rotation back to 0.
        radar.DrawPolygon([2, 2, 2, 2, 2, 2], 30);
        Assert.Equal(built, radar.GetMesh().GetVertex(1).Position);
        Assert.Equal(30, radar.rotation);

        radar.SetPoint([0.5f, 1, 1, 1, 1, 1]);
        Near(At(-25, 30), radar.GetMesh().GetVertex(1).Position, "vertex 0 after SetPoint");
        radar.DrawPolygon([1, 1, 1, 1, 1, 1]);
        Assert.Equal(0, radar.rotation);
    }

    [Fact]
    public void MaskImageWritesEachVertexPlaceWithinTheSpriteAndLeavesSpritelessImagesAlone()
    {
        var image = Widget<Image>("Masked", new Vector2(40, 20), typeof(MaskImage));
        Assert.All(image.GetMesh().Vertices, v => Assert.Equal(Vector2.Zero, v.UV0ZW));
        var before = image.GetMesh().Vertices.ToArray();

        using var atlas = new Texture2D(100, 100);
        // The sprite covers the upper right part of the atlas from (0.5, 0.25), and that is what
        // UV0 holds. UV0ZW instead runs from 0 to 1 across the sprite, whatever its place in the
        // atlas.
        image.Sprite = Sprite.Create(atlas, new Rect(50, 25, 50, 25), new Vector2(0.5f, 0.5f));
        var mesh = image.GetMesh();
        Assert.Equal(before.Select(v => v.Position), mesh.Vertices.Select(v => v.Position));
        Assert.Equal([Vector2.Zero, new Vector2(0, 1), Vector2.One, new Vector2(1, 0)], mesh.Vertices.Select(v => v.UV0ZW));
        Assert.Equal(new Vector2(0.5f, 0.25f), mesh.GetVertex(0).UV0);

        image.GetComponent<MaskImage>()!.Enabled = false;
        Assert.All(image.GetMesh().Vertices, v => Assert.Equal(Vector2.Zero, v.UV0ZW));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickOutsideAPolygonShapePassesThroughToWhatLiesBeneath(bool throughCamera)
    {
        if (throughCamera)
        {
            // A camera that sees the canvas as the screen does: one unit per pixel, centred on the canvas.
            var camera = new SceneObject("UICamera", typeof(Camera)).GetComponent<Camera>()!;
            (camera.Orthographic, camera.OrthographicSize) = (true, 300);
            camera.Transform.Position = new Vector3(400, 300, -10);
            _scene.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            _scene.Canvas.WorldCamera = camera;
        }
        var back = _scene.Add("Back", null, Vector2.Zero, new Vector2(300, 300), typeof(Button)).GetComponent<Button>()!;
        var shape = Widget<UIPolygon>("Shape", new Vector2(100, 100), typeof(PolygonCollider2D), typeof(Button));
        // The triangle fills the half of the rectangle where x + y is at most 0. The point (30,
        // 30) is inside the rectangle but outside the triangle and must reach the button behind;
        // (-30, -30) is inside both. The polygon has no vertices, so the hit cannot come from its
        // mesh.
        shape.GetComponent<PolygonCollider2D>()!.Points = [new(-50, -50), new(50, -50), new(-50, 50)];
        var (backClicks, shapeClicks) = (0, 0);
        back.OnClick.AddListener(() => backClicks++);
        shape.GetComponent<Button>()!.OnClick.AddListener(() => shapeClicks++);
        Assert.Equal(0, shape.GetMesh().CurrentVertCount);

        _scene.Tap(ButtonScene.Screen(new Vector2(30, 30)));
        Assert.Equal((1, 0), (backClicks, shapeClicks));
        _scene.Tap(ButtonScene.Screen(new Vector2(-30, -30)));
        Assert.Equal((1, 1), (backClicks, shapeClicks));
    }

    [Fact]
    public void AnEmptyImageDrawsNothingYetTakesHitsOverItsRectangle()
    {
        var back = _scene.Add("Back", null, Vector2.Zero, new Vector2(300, 300), typeof(Button)).GetComponent<Button>()!;
        var empty = Widget<CorvEmptyImage>("Catch", new Vector2(100, 100), typeof(Button));
        var (backClicks, emptyClicks) = (0, 0);
        back.OnClick.AddListener(() => backClicks++);
        empty.GetComponent<Button>()!.OnClick.AddListener(() => emptyClicks++);
        Assert.Equal(0, empty.GetMesh().CurrentVertCount);
        // A colour change must not cause a new mesh, as there is nothing to colour.
        var version = empty.MeshVersion;
        empty.Color = Color.Red;
        empty.GetMesh();
        Assert.Equal(version, empty.MeshVersion);

        // The first tap lies within the 50-unit half size of the empty image, the second beyond it
        // but within the 150 of the button behind.
        _scene.Tap(ButtonScene.Screen(new Vector2(40, -40)));
        _scene.Tap(ButtonScene.Screen(new Vector2(100, 0)));
        Assert.Equal((1, 1), (backClicks, emptyClicks));
    }
}
