/*
 * Checks which graphics a raycast at a canvas point reports, and in what order. HitNames asks the
 * event system for the hits at an offset from the canvas centre and returns their names, topmost
 * first, so an assertion states the whole stack under the pointer. The tests vary sibling order,
 * canvas sorting, raycast flags, groups, masks and enabled state. They change one scene step by
 * step, so later assertions depend on the earlier changes.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoEngine.Tests.UI;

public sealed class RaycastTests
{
    /// <summary>
    /// Keeps the order in which RaycastAll filled the list; an empty array means that nothing was
    /// hit.
    /// </summary>
    static string[] HitNames(UIScene ui, Vector2 fromCenter)
    {
        var results = new List<RaycastResult>();
        ui.Events.RaycastAll(new PointerEventData(ui.Events) { Position = ui.Screen(fromCenter) }, results);
        return [.. results.Select(r => r.SceneObject!.Name)];
    }

    [Fact]
    public void HitsComeTopmostFirstInDrawingOrder()
    {
        using var ui = new UIScene();
        var panel = ui.Add<Box>("Panel", null, Vector2.Zero, new Vector2(200, 200));
        ui.Add<Box>("Under", panel.Transform, Vector2.Zero, new Vector2(50, 50));
        ui.Add<Box>("Over", panel.Transform, new Vector2(10, 0), new Vector2(50, 50));
        ui.Add<Box>("Elsewhere", null, new Vector2(300, 0), new Vector2(50, 50));

        // Under covers x from -25 to 25 and Over from -15 to 35, so x = 0 hits both and x = -20
        // only Under. Children come before their parent, since they are drawn over it.
        Assert.Equal(["Over", "Under", "Panel"], HitNames(ui, Vector2.Zero));
        Assert.Equal(["Under", "Panel"], HitNames(ui, new Vector2(-20, 0)));
        Assert.Equal(["Panel"], HitNames(ui, new Vector2(90, 90)));
        Assert.Empty(HitNames(ui, new Vector2(0, 250)));

        // Child 0 is Under. Moved to the end it is drawn last, so it now comes before Over.
        panel.SceneObject.Transform.GetChild(0).SetAsLastSibling();
        Assert.Equal(["Under", "Over", "Panel"], HitNames(ui, Vector2.Zero));
    }

    [Fact]
    public void HigherCanvasOrderWinsOverHierarchy()
    {
        using var ui = new UIScene();
        var popup = ui.Add("Popup", null, Vector2.Zero, new Vector2(100, 100), typeof(Canvas), typeof(Box)).GetComponent<Canvas>()!;
        // With sorting overridden, the nested canvas is ordered by its own value of 10 and beats
        // LaterSibling, which follows it in the hierarchy.
        popup.OverrideSorting = true;
        popup.SortingOrder = 10;
        ui.Add<Box>("LaterSibling", null, Vector2.Zero, new Vector2(100, 100));
        var overlay = new SceneObject("Overlay", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster), typeof(Box)).GetComponent<Canvas>()!;
        // Overlay is a canvas outside the scene's own one, and its order of -1 places it beneath
        // everything there.
        overlay.SortingOrder = -1;
        ((RectTransform)overlay.Transform).SizeDelta = new Vector2(100, 100);
        ui.Frame();

        Assert.Equal(["Popup", "LaterSibling", "Overlay"], HitNames(ui, Vector2.Zero));
    }

    [Fact]
    public void TargetsGroupsAndMasksDecideWhatCanBeHit()
    {
        using var ui = new UIScene();
        ui.Add<Box>("Back", null, Vector2.Zero, new Vector2(400, 400));
        var ghost = ui.Add<Box>("Ghost", null, Vector2.Zero, new Vector2(100, 100));
        // Ghost lies over Back at the centre; with its flag off it is not reported and does not
        // hide Back either.
        ghost.RaycastTarget = false;
        var group = ui.Add("Group", null, new Vector2(-150, 0), new Vector2(60, 60), typeof(CanvasGroup), typeof(Box));
        ui.Add<Box>("InGroup", group.Transform, Vector2.Zero, new Vector2(20, 20));
        var viewport = ui.Add("Viewport", null, new Vector2(150, 0), new Vector2(60, 60), typeof(RectMask2D));
        // Content spans y from -50 to 150 around the canvas centre, while the viewport shows only
        // -30 to 30.
        ui.Add<Box>("Content", viewport.Transform, new Vector2(0, 50), new Vector2(60, 200));

        Assert.Equal(["Back"], HitNames(ui, Vector2.Zero));
        Assert.Equal(["InGroup", "Group", "Back"], HitNames(ui, new Vector2(-150, 0)));
        // Turning this off takes out the group's own Box together with its child InGroup, and the
        // ray goes through to Back.
        group.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        Assert.Equal(["Back"], HitNames(ui, new Vector2(-150, 0)));

        Assert.Equal(["Content", "Back"], HitNames(ui, new Vector2(150, 20)));
        // The content reaches y = 150 but the viewport clips at 30.
        Assert.Equal(["Back"], HitNames(ui, new Vector2(150, 60)));
        // A disabled mask no longer clips, so the same point at y = 60 now reaches Content.
        viewport.GetComponent<RectMask2D>()!.Enabled = false;
        Assert.Equal(["Content", "Back"], HitNames(ui, new Vector2(150, 60)));
    }

    [Fact]
    public void InactiveAndDisabledGraphicsAreNotHit()
    {
        using var ui = new UIScene();
        var a = ui.Add<Box>("A", null, Vector2.Zero, new Vector2(100, 100));
        var b = ui.Add<Box>("B", null, Vector2.Zero, new Vector2(100, 100));
        b.Enabled = false;
        Assert.Equal(["A"], HitNames(ui, Vector2.Zero));
        // A is inactive and B is disabled, so each way of switching a graphic off is shown to
        // work.
        a.SceneObject.SetActive(false);
        Assert.Empty(HitNames(ui, Vector2.Zero));
        ui.Canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        // B could be hit again, so the empty result comes from the disabled raycaster and not from
        // a lack of graphics.
        b.Enabled = true;
        Assert.Empty(HitNames(ui, Vector2.Zero));
    }
}
