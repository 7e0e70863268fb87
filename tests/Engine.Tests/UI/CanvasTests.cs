/*
 * Checks canvas scaling, inherited group alpha and the order of canvas layers without reading
 * pixels. Apart from the scaler cases, which call ComputeScaleFactor directly, the tests fill a
 * UIScene, call UISystem.BuildLayers and inspect the layers or the rectangles laid out by then.
 * UISystem.Current is reached statically, so the UIScene has to exist before layers are built.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;
using KernoTestSupport;

namespace KernoEngine.Tests.UI;

public sealed class CanvasTests
{
    /// <summary>
    /// Against a 1280 x 720 reference, a 1024 x 768 screen gives 1024 / 1280 = 0.8 by width and 768
    /// / 720 = 1.0667 by height. Match 0 takes the width's ratio and match 1 the height's; Expand
    /// takes the smaller and Shrink the larger. The constant mode returns the scaler's own 1.5
    /// whatever the screen size.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.ConstantPixelSize, 800, 600, 0f, ScreenMatchMode.MatchWidthOrHeight, 1920, 1080, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 1280, 720, 0f, ScreenMatchMode.MatchWidthOrHeight, 1920, 1080, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 1280, 720, 0f, ScreenMatchMode.MatchWidthOrHeight, 1024, 768, 0.8f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 1280, 720, 1f, ScreenMatchMode.MatchWidthOrHeight, 1024, 768, 1.0666667f)]
    // Halfway in log space: sqrt(0.8 * 1.0667).
    [InlineData(ScaleMode.ScaleWithScreenSize, 1280, 720, 0.5f, ScreenMatchMode.MatchWidthOrHeight, 1024, 768, 0.9237604f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 1280, 720, 0f, ScreenMatchMode.Expand, 1024, 768, 0.8f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 1280, 720, 0f, ScreenMatchMode.Shrink, 1024, 768, 1.0666667f)]
    public void ScalerPicksTheScaleFactor(ScaleMode mode, float refW, float refH, float match, ScreenMatchMode matchMode, int w, int h, float expected)
    {
        var scaler = new CanvasScaler
        {
            UiScaleMode = mode, ScaleFactor = 1.5f, ReferenceResolution = new Vector2(refW, refH),
            MatchWidthOrHeight = match, ScreenMatchMode = matchMode,
        };
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Fact]
    public void ScaledCanvasMapsCanvasUnitsToScreenPixels()
    {
        using var ui = new UIScene(1920, 1080);
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var corner = ui.Add<Box>("TopRight", null, Vector2.Zero, new Vector2(100, 50)).RectTransform;
        // Anchors and pivot all at the upper right pin the box's corner to the canvas's corner, so
        // a zero offset leaves it flush at any screen size.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.AnchoredPosition = Vector2.Zero;
        ui.Frame();

        UISystem.Current.BuildLayers();
        Assert.Equal(1.5f, ui.Canvas.ScaleFactor, 4);
        // The canvas stays 1280 x 720 in its own units while the screen has 1920 x 1080 pixels.
        // The world rectangle is in pixels: 100 x 50 units become 150 x 75.
        Assert.Equal(new Vector2(1280, 720), ui.Root.Rect.Size);
        var world = corner.WorldRect;
        Assert.Equal(new Rect(1920 - 150, 1080 - 75, 150, 75), world);

        // No frame runs after the resize, so building the layers must itself pick up the new size.
        // The factor drops to 1 and the box measures 100 x 50 pixels.
        ui.Loop.Loop.Display.SetSize(1280, 720);
        UISystem.Current.BuildLayers();
        Assert.Equal(new Rect(1280 - 100, 720 - 50, 100, 50), corner.WorldRect);
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheTreeUnlessIgnored()
    {
        using var ui = new UIScene();
        var outer = ui.Add("Outer", null, Vector2.Zero, new Vector2(300, 300), typeof(CanvasGroup), typeof(Box));
        outer.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        var inner = ui.Add("Inner", outer.Transform, Vector2.Zero, new Vector2(100, 100), typeof(CanvasGroup), typeof(Box));
        inner.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        var leaf = ui.Add<Box>("Leaf", inner.Transform, Vector2.Zero, new Vector2(10, 10));
        var isolated = ui.Add("Isolated", inner.Transform, Vector2.Zero, new Vector2(10, 10), typeof(CanvasGroup), typeof(Box));
        var iso = isolated.GetComponent<CanvasGroup>()!;
        iso.Alpha = 0.8f;
        iso.IgnoreParentGroups = true;

        // Single also checks that groups do not split the canvas into more layers. The names serve
        // as keys, so they must differ from one another.
        var items = UISystem.Current.BuildLayers().Single().Items.ToDictionary(i => i.Graphic.Name, i => i.Alpha);
        Assert.Equal(0.5f, items["Outer"]);
        // Alphas multiply on the way down: 0.5 * 0.5 = 0.25, which Leaf inherits unchanged.
        // Isolated keeps its own 0.8 where multiplying would give 0.2.
        Assert.Equal(0.25f, items["Inner"]);
        Assert.Equal(0.25f, items["Leaf"]);
        Assert.Equal(0.8f, items["Isolated"]);
        // The direct query has to agree with the alpha stored in the built layer.
        Assert.Equal(0.25f, CanvasGroup.GroupAlpha(leaf.Transform));
    }

    /// <summary>Back and Front on the canvas with a nested Popup canvas (own sorting, order 5) between them; a second root canvas Other at order 2.</summary>
    static (Canvas Popup, Canvas Other) SortedCanvases(UIScene ui)
    {
        ui.Add<Box>("Back", null, Vector2.Zero, new Vector2(10, 10));
        var popup = ui.Add("Popup", null, Vector2.Zero, new Vector2(10, 10), typeof(Canvas), typeof(Box)).GetComponent<Canvas>()!;
        // Without the override a nested canvas's order has no effect and its graphics join the
        // parent's layer, as the rebuild test shows by switching it off.
        popup.OverrideSorting = true;
        popup.SortingOrder = 5;
        ui.Add<Box>("Front", null, Vector2.Zero, new Vector2(10, 10));
        var other = new SceneObject("Other", typeof(RectTransform), typeof(Canvas), typeof(Box)).GetComponent<Canvas>()!;
        other.SortingOrder = 2;
        ui.Frame();
        return (popup, other);
    }

    [Fact]
    public void LayersSortByCanvasOrderAndNestedOverridesDrawApart()
    {
        using var ui = new UIScene();
        SortedCanvases(ui);

        // Layers come in ascending canvas order: the main canvas at its default, Other at 2, Popup
        // at 5. Popup leaves the main layer although it stands between Back and Front in the tree.
        var order = UISystem.Current.BuildLayers().Select(l => string.Join(",", l.Items.Select(i => i.Graphic.Name))).ToArray();
        Assert.Equal(["Back,Front", "Other", "Popup"], order);
    }

    [Fact]
    public void LayersBuiltAgainHoldOnlyTheirOwnCanvasItemsAndBuildingAllocatesNothing()
    {
        using var ui = new UIScene();
        var (popup, other) = SortedCanvases(ui);
        // Turns the layers into strings at once. A build that allocates nothing has to reuse its
        // storage, so a result held across the next build could change underneath the test.
        string[] Order() => [.. UISystem.Current.BuildLayers().Select(l => l.Canvas.Name + ":" + string.Join(",", l.Items.Select(i => i.Graphic.Name)))];
        Assert.Equal(["Canvas:Back,Front", "Other:Other", "Popup:Popup"], Order());

        // Popup now returns to its place in the tree between Back and Front, and its former layer
        // must vanish instead of staying behind empty or with old items.
        popup.OverrideSorting = false;
        Assert.Equal(["Canvas:Back,Popup,Front", "Other:Other"], Order());
        other.SortingOrder = -1;
        Assert.Equal(["Other:Other", "Canvas:Back,Popup,Front"], Order());

        // Measured after the builds above, when nothing changes any more from one build to the
        // next.
        Assert.Equal(0, Allocations.Fewest(() => UISystem.Current.BuildLayers()));
    }
}
