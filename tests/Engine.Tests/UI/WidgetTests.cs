/*
 * Drives sliders, toggles and scroll views with simulated pointer input and checks both their
 * values and the rectangles they move. The Make helpers build each widget from plain boxes on an
 * 800 x 600 UIScene, whose canvas centre is the origin for the coordinates in the tests. Clicks
 * and drags run real frames, so a result can be read as soon as the gesture returns. Time-based
 * motion, such as springing back and coasting, needs further frames before it is checked.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoEngine.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// Anchors at opposite corners with a zero size delta make the rectangle match its parent's
    /// size exactly, so a slider's areas are 200 units wide like the slider itself.
    /// </summary>
    static RectTransform Stretch(UIScene ui, string name, Transform parent)
    {
        var rt = (RectTransform)new SceneObject(name, parent, typeof(RectTransform)).Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    static Slider MakeSlider(UIScene ui)
    {
        var slider = ui.Add("Slider", null, Vector2.Zero, new Vector2(200, 20), typeof(Box), typeof(Slider)).GetComponent<Slider>()!;
        // The fill is added with no size of its own, so the width measured later, 200 times the
        // normalized value, can only come from the slider driving it.
        var fill = ui.Add<Box>("Fill", Stretch(ui, "Fill Area", slider.Transform), Vector2.Zero, Vector2.Zero).RectTransform;
        var handle = ui.Add<Box>("Handle", Stretch(ui, "Handle Area", slider.Transform), Vector2.Zero, new Vector2(20, 0)).RectTransform;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, -50f, 50f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, false, 50f, -60f, 0.8f)]
    [InlineData(SliderDirection.LeftToRight, true, -100f, 40f, 3f)]
    public void DraggingASliderSetsItsValueAndVisuals(SliderDirection direction, bool whole, float pressX, float releaseX, float expected)
    {
        using var ui = new UIScene();
        var slider = MakeSlider(ui);
        slider.Direction = direction;
        if (whole)
        {
            slider.MaxValue = 4;
            slider.WholeNumbers = true;
        }
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        ui.Drag(ui.Screen(new Vector2(pressX, 0)), ui.Screen(new Vector2(releaseX, 0)));

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, changes[^1], 3);
        var n = slider.NormalizedValue;
        // World coordinates here are screen positions, so the canvas centre is subtracted to
        // compare with the track's -100 to 100.
        var handleCenter = slider.HandleRect!.WorldRect.Center.X - ui.Screen(Vector2.Zero).X;
        Assert.Equal(direction == SliderDirection.RightToLeft ? 100 - 200 * n : -100 + 200 * n, handleCenter, 2);
        Assert.Equal(200 * n, slider.FillRect!.Rect.Width, 2);
    }

    [Fact]
    public void SliderClampsAndSilentSetsDoNotNotify()
    {
        using var ui = new UIScene();
        var slider = MakeSlider(ui);
        var changes = 0;
        slider.OnValueChanged.AddListener(_ => changes++);
        // 5 is clamped to the default maximum of 1 and notifies once. The silent set that follows
        // must leave the count at 1 yet still move the fill to a quarter of 200.
        slider.Value = 5;
        Assert.Equal(1, slider.Value);
        slider.SetValueWithoutNotify(0.25f);
        Assert.Equal(0.25f, slider.Value);
        Assert.Equal(1, changes);
        Assert.Equal(50, slider.FillRect!.Rect.Width, 3);
    }

    [Fact]
    public void TogglesFlipOnClickAndAGroupKeepsOneOn()
    {
        using var ui = new UIScene();
        var group = ui.Root.SceneObject.AddComponent<ToggleGroup>();
        var a = ui.Add("A", null, new Vector2(-100, 0), new Vector2(50, 50), typeof(Box), typeof(Toggle)).GetComponent<Toggle>()!;
        var b = ui.Add("B", null, new Vector2(100, 0), new Vector2(50, 50), typeof(Box), typeof(Toggle)).GetComponent<Toggle>()!;
        var check = ui.Add<Box>("Check", b.Transform, Vector2.Zero, new Vector2(20, 20));
        b.Graphic = check;
        a.Group = b.Group = group;
        a.IsOn = true;
        var bChanges = new List<bool>();
        b.OnValueChanged.AddListener(bChanges.Add);
        // The check graphic shows the toggle's state, so it is disabled while B is off.
        Assert.False(check.Enabled);

        ui.Click(ui.Screen(new Vector2(100, 0)));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.True(check.Enabled);
        // Clicking the only toggle that is on leaves it on.
        ui.Click(ui.Screen(new Vector2(100, 0)));
        Assert.True(b.IsOn);
        // The refused click must not notify either: the list holds just the change from the first
        // click.
        Assert.Equal([true], bChanges);

        group.AllowSwitchOff = true;
        ui.Click(ui.Screen(new Vector2(100, 0)));
        Assert.False(b.IsOn);
        Assert.Null(group.ActiveToggle);
    }

    /// <summary>
    /// Builds a 200 x 200 viewport over content 1000 high, hung from the top edge, which leaves 800
    /// units of vertical travel. Ten rows of 100 stack downwards from the content's top. Inertia is
    /// off so that content stops where a drag leaves it; a test that wants coasting turns it on.
    /// </summary>
    static ScrollRect MakeScrollView(UIScene ui, MovementType movement)
    {
        var view = ui.Add("Scroll View", null, Vector2.Zero, new Vector2(200, 200), typeof(Box), typeof(RectMask2D), typeof(ScrollRect)).GetComponent<ScrollRect>()!;
        var content = (RectTransform)new SceneObject("Content", view.Transform, typeof(RectTransform)).Transform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        for (var i = 0; i < 10; i++)
        {
            var row = ui.Add<Box>($"Row{i}", content, Vector2.Zero, new Vector2(0, 100)).RectTransform;
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = Vector2.One;
            row.Pivot = new Vector2(0.5f, 1);
            row.AnchoredPosition = new Vector2(0, -100 * i);
        }
        view.Content = content;
        view.Horizontal = false;
        view.MovementType = movement;
        view.Inertia = false;
        return view;
    }

    [Fact]
    public void DraggingAndWheelScrollTheContentWithinItsBounds()
    {
        using var ui = new UIScene();
        var view = MakeScrollView(ui, MovementType.Clamped);
        var changes = new List<Vector2>();
        view.OnValueChanged.AddListener(changes.Add);
        // A normalized position of 1 is the top and 0 the bottom, so it falls as the content's
        // anchored Y rises from 0 to 800.
        Assert.Equal(1, view.VerticalNormalizedPosition, 3);

        ui.Drag(ui.Screen(new Vector2(0, -50)), ui.Screen(new Vector2(0, 70)));
        Assert.Equal(120, view.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(1 - 120f / 800, view.VerticalNormalizedPosition, 3);
        Assert.Equal(view.VerticalNormalizedPosition, changes[^1].Y, 3);
        // The row under the viewport's centre is now the second one.
        var hits = new List<RaycastResult>();
        ui.Events.RaycastAll(new PointerEventData(ui.Events) { Position = ui.Screen(Vector2.Zero) }, hits);
        // The viewport's centre lies 100 below its top, so after scrolling 120 it is over content
        // depth 220, within Row2's span of 200 to 300.
        Assert.Equal("Row2", hits[0].SceneObject!.Name);

        ui.Input.Scrolled(new Vector2(0, -3));
        ui.Frame();
        // The pointer still rests over the view where the drag ended. Three wheel units downwards
        // add 60, that is 20 each.
        Assert.Equal(180, view.Content.AnchoredPosition.Y, 2);

        // Each drag stays inside the 200-high view and moves 180. Four of them would reach 180 +
        // 720 = 900, so the content must stop at its limit of 800.
        ui.Drag(ui.Screen(new Vector2(0, -90)), ui.Screen(new Vector2(0, 90)), steps: 2);
        ui.Drag(ui.Screen(new Vector2(0, -90)), ui.Screen(new Vector2(0, 90)), steps: 2);
        ui.Drag(ui.Screen(new Vector2(0, -90)), ui.Screen(new Vector2(0, 90)), steps: 2);
        ui.Drag(ui.Screen(new Vector2(0, -90)), ui.Screen(new Vector2(0, 90)), steps: 2);
        Assert.Equal(800, view.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0, view.VerticalNormalizedPosition, 3);

        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400, view.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ElasticContentPulledPastTheEdgeSpringsBack()
    {
        using var ui = new UIScene();
        var view = MakeScrollView(ui, MovementType.Elastic);
        ui.MoveTo(ui.Screen(new Vector2(0, 50)));
        ui.Press(ui.Screen(new Vector2(0, 50)));
        ui.MoveTo(ui.Screen(new Vector2(0, -50)));
        var pulled = view.Content!.AnchoredPosition.Y;
        // The pointer went 100 down from the top position. Elastic content must follow past the
        // edge, but by less than the pointer travelled.
        Assert.InRange(pulled, -99, -1);
        ui.Release(ui.Screen(new Vector2(0, -50)));
        // 40 frames of 0.05 s give the spring two seconds to settle.
        ui.Frame(40);
        Assert.Equal(0, view.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void InertiaKeepsContentMovingAfterRelease()
    {
        using var ui = new UIScene(frameSeconds: 0.02);
        var view = MakeScrollView(ui, MovementType.Clamped);
        view.Inertia = true;
        // 160 units in 8 frames of 0.02 s is 20 a frame, about 1000 units a second at release.
        ui.Drag(ui.Screen(new Vector2(0, -80)), ui.Screen(new Vector2(0, 80)), steps: 8);
        var released = view.Content!.AnchoredPosition.Y;
        ui.Frame(10);
        Assert.True(view.Content.AnchoredPosition.Y > released + 1, $"{view.Content.AnchoredPosition.Y} after release at {released}");
        // Read before the long wait, because by the end of it the velocity must be exactly zero.
        var moving = view.Velocity.Y;
        ui.Frame(200);
        Assert.Equal(0, view.Velocity.Y);
        Assert.True(moving > 0);
    }
}
