/*
 * Checks widgets whose behaviour depends on another one: dropdowns with their list, a scroll list
 * inside a pager, and a guide that tracks a target. Each test builds its own small hierarchy,
 * sends taps or drags through ButtonScene or runs a frame, and then reads events, values or
 * positions. Taps are placed by arithmetic on the sizes given here, so changing a size in the
 * Dropdown helper moves the points that have to be hit.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoFramework.Tests.UI;

public sealed class NestedWidgetTests : IDisposable
{
    readonly ButtonScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A 160 x 30 dropdown at the centre with a one-row template opening below.</summary>
    T Dropdown<T>() where T : Dropdown
    {
        var dropdown = _scene.Add("Dropdown", null, Vector2.Zero, new Vector2(160, 30), typeof(T)).GetComponent<T>()!;
        var template = _scene.Add("Template", dropdown.Transform, Vector2.Zero, Vector2.Zero);
        var item = _scene.Add("Item", template.Transform, Vector2.Zero, Vector2.Zero, typeof(Toggle));
        // The template is anchored to the bottom edge of the dropdown and the item to the top edge
        // of the template. With the pivot at the top both hang down from there, and a width delta
        // of 0 stretches them to the parent's 160 units.
        foreach (var (rt, min, max) in new[] { ((RectTransform)template.Transform, Vector2.Zero, Vector2.UnitX), ((RectTransform)item.Transform, Vector2.UnitY, Vector2.One) })
        {
            rt.AnchorMin = min;
            rt.AnchorMax = max;
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, 30);
            rt.AnchoredPosition = Vector2.Zero;
        }
        template.SetActive(false);
        dropdown.Template = (RectTransform)template.Transform;
        return dropdown;
    }

    [Fact]
    public void BothDropdownsTellEveryOpeningAndClosingInOrder()
    {
        var plain = Dropdown<UIDropdownComponent>();
        plain.AddStringOptionDataList(["A", "B", "C"]);
        var journal = new List<string>();
        plain.onShow = go => journal.Add("show " + go.Name);
        plain.onHide = go => journal.Add("hide " + go.Name);

        for (var round = 0; round < 2; round++)
        {
            _scene.Tap(ButtonScene.Screen(Vector2.Zero));
            Assert.True(plain.IsExpanded);
            // The dropdown ends at -15 and rows are 30 high, so row centres lie at -30, -60 and
            // -90. Round 0 taps -60, which is B, and round 1 taps -90, which is C; hence the final
            // value 2.
            _scene.Tap(ButtonScene.Screen(new Vector2(0, -30 - 30 * (round + 1))));
            Assert.False(plain.IsExpanded);
        }
        Assert.Equal(["show Dropdown", "hide Dropdown", "show Dropdown", "hide Dropdown"], journal);
        Assert.Equal(2, plain.Value);
        // The second dropdown takes the same place, so the first has to be gone before the next
        // tap.
        EngineObject.DestroyImmediate(plain.SceneObject);

        var text = Dropdown<UITextDropdownComponent>();
        text.AddStringOptionDataList(["A", "B"]);
        var heard = new List<string>();
        text.onShow = go => heard.Add("show");
        text.onHide = go => heard.Add("hide");
        _scene.Tap(ButtonScene.Screen(Vector2.Zero));
        // A tap far from the list closes it without a choice: onHide is still heard, and the value
        // stays 0.
        _scene.Tap(ButtonScene.Screen(new Vector2(300, 250)));
        Assert.Equal(["show", "hide"], heard);
        Assert.Equal(0, text.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DropdownDirectionAnchorsTheTemplateToOneEdge(bool up)
    {
        var dropdown = Dropdown<UIDropdownComponent>();
        // Starts off zero so that the reset of the position can be seen. Opening upwards puts the
        // template's bottom on the dropdown's top edge, opening downwards its top on the bottom
        // edge.
        dropdown.Template!.AnchoredPosition = new Vector2(5, 5);
        dropdown.SetDropDownDirection(up);
        var t = dropdown.Template;
        Assert.Equal((new Vector2(0.5f, up ? 0 : 1), new Vector2(0, up ? 1 : 0), new Vector2(1, up ? 1 : 0), Vector2.Zero),
            (t.Pivot, t.AnchorMin, t.AnchorMax, t.AnchoredPosition));
    }

    /// <summary>
    /// A drag of 100 at 30 degrees from up moves about (50, 87), mostly vertical, and belongs to
    /// the list; at 80 degrees it is about (98, 17) and belongs to the pager. The other one must
    /// not move at all.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(80, false)]
    public void AVerticalListInsideAHorizontalPagerKeepsTheDragsOfItsOwnDirection(float degreesFromUp, bool innerScrolls)
    {
        var pager = _scene.Add("Pager", null, Vector2.Zero, new Vector2(400, 300), typeof(ScrollRect)).GetComponent<ScrollRect>()!;
        pager.Vertical = false;
        pager.Content = (RectTransform)_scene.Add("Pages", pager.Transform, Vector2.Zero, new Vector2(1200, 300)).Transform;
        var list = _scene.Add("List", pager.Content.Transform, Vector2.Zero, new Vector2(200, 200), typeof(ScrollRect), typeof(NestedScrollRect)).GetComponent<ScrollRect>()!;
        list.Horizontal = false;
        list.Content = (RectTransform)_scene.Add("Rows", list.Transform, Vector2.Zero, new Vector2(200, 800)).Transform;
        // Nothing here assigns anotherScrollRect: the component finds the pager above it by
        // itself.
        Assert.Same(pager, list.GetComponent<NestedScrollRect>()!.anotherScrollRect);

        var angle = degreesFromUp * MathF.PI / 180;
        _scene.Drag(ButtonScene.Screen(Vector2.Zero), ButtonScene.Screen(new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 100));

        var (listMoved, pagerMoved) = (list.Content.AnchoredPosition.Y, pager.Content.AnchoredPosition.X);
        Assert.True(innerScrolls ? listMoved > 50 && pagerMoved == 0 : pagerMoved > 50 && listMoved == 0, $"list {listMoved}, pager {pagerMoved}");
        // Whichever of the two took the drag, both must be usable once it has ended.
        Assert.True(list.Enabled && pager.Enabled);
    }

    [Fact]
    public void AGuideFollowsItsTargetWithOffsetRotationAndScale()
    {
        var target = (RectTransform)_scene.Add("Target", null, new Vector2(120, -40), new Vector2(50, 50)).Transform;
        target.Pivot = new Vector2(0, 1);
        var panel = _scene.Add("Panel", null, new Vector2(-100, 50), new Vector2(300, 300));
        var guide = _scene.Add("Guide", panel.Transform, Vector2.Zero, new Vector2(60, 60), typeof(GuidesEditorNode)).GetComponent<GuidesEditorNode>()!;
        guide.TargetTransform = target;
        guide.SetOffset(10, -5, 7);
        guide.SetRotation(0, 0, 45);
        guide.SetScale(2, 2, 1);
        _scene.Frame();

        var rt = (RectTransform)guide.Transform;
        Assert.Equal(target.Pivot, rt.Pivot);
        // The panel is off centre, so this holds only if the guide follows in world space and not
        // relative to its parent. The offset's X and Y are added to the target's position, but its
        // Z of 7 is not carried over: Z stays 0.
        Assert.Equal(new Vector3(target.Position.X + 10, target.Position.Y - 5, 0), rt.Position);
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);
        Assert.Equal(45, rt.LocalEulerAngles.Z, 3);

        target.AnchoredPosition = new Vector2(-60, 80);
        _scene.Frame();
        Assert.Equal(new Vector3(target.Position.X + 10, target.Position.Y - 5, 0), rt.Position);
    }
}
