/*
 * Covers how pointer, scroll and key input turns into events on scene objects: which object
 * receives them, in what order, and how a Button reacts with clicks and tints. Several tests
 * attach Recorder components that append to one shared journal, so the order across objects can be
 * checked as a single sequence. UIScene converts positions relative to the canvas centre to screen
 * points and simulates moves, presses and releases. Where a journal is cleared between steps, the
 * next assertion covers only the events since then.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.UI;

namespace KernoEngine.Tests.UI;

public sealed class PointerEventTests
{
    /// <summary>Writes every event it receives into a shared journal as "Name:Event".</summary>
    public sealed class Recorder : EventTrigger
    {
        /// <summary>
        /// While this is null, events are dropped silently, so assign it before the pointer reaches
        /// the object.
        /// </summary>
        public List<string>? Journal { get; set; }
        /// <summary>
        /// Takes the place of the object's name in entries when not empty, which is the way to tell
        /// two recorders on one object apart.
        /// </summary>
        public string Label { get; set; } = "";

        void Note(string e) => Journal?.Add($"{(Label.Length > 0 ? Label : Name)}:{e}");
        /// <summary>
        /// None of these overrides calls its base method, so whatever EventTrigger does there is
        /// bypassed.
        /// </summary>
        public override void OnPointerEnter(PointerEventData d) => Note("enter");
        public override void OnPointerExit(PointerEventData d) => Note("exit");
        public override void OnPointerDown(PointerEventData d) => Note("down");
        public override void OnPointerUp(PointerEventData d) => Note("up");
        /// <summary>
        /// The count is part of the entry, so the second of two quick clicks reads "click2".
        /// </summary>
        public override void OnPointerClick(PointerEventData d) => Note($"click{d.ClickCount}");
        public override void OnBeginDrag(PointerEventData d) => Note("begin");
        public override void OnDrag(PointerEventData d) => Note("drag");
        public override void OnEndDrag(PointerEventData d) => Note("end");
        public override void OnDrop(PointerEventData d) => Note("drop");
        public override void OnScroll(PointerEventData d) => Note($"scroll{d.ScrollDelta.Y}");
        public override void OnSelect(BaseEventData d) => Note("select");
        public override void OnDeselect(BaseEventData d) => Note("deselect");
        public override void OnSubmit(BaseEventData d) => Note("submit");
    }

    [Fact]
    public void ClickingAButtonRaisesOnClickOnceAndOnlyWhenPressAndReleaseMatch()
    {
        using var ui = new UIScene();
        var button = ui.Add("Button", null, Vector2.Zero, new Vector2(100, 40), typeof(Box), typeof(Button)).GetComponent<Button>()!;
        ui.Add<Box>("Label", button.Transform, Vector2.Zero, new Vector2(80, 20));
        ui.Add<Box>("Other", null, new Vector2(200, 0), new Vector2(100, 40));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(ui.Screen(new Vector2(30, 0)));
        Assert.Equal(1, clicks);
        // The label child has no handler: the click bubbles to the button.
        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(2, clicks);

        // The press lands on the button and the release on Other. As the two objects differ, no
        // click is raised and the count stays at 2.
        ui.Press(ui.Screen(Vector2.Zero));
        ui.MoveTo(ui.Screen(new Vector2(200, 0)));
        ui.Release(ui.Screen(new Vector2(200, 0)));
        Assert.Equal(2, clicks);

        button.Interactable = false;
        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(2, clicks);
        // Switched back on first, so that the next click is stopped by the CanvasGroup alone and
        // not by the button's own flag.
        button.Interactable = true;
        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Click(ui.Screen(Vector2.Zero));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void PressTintsTheTargetGraphicByState()
    {
        using var ui = new UIScene();
        var button = ui.Add("Button", null, Vector2.Zero, new Vector2(100, 40), typeof(Box), typeof(Button)).GetComponent<Button>()!;
        // A fade of 0 applies a tint at once; with a longer one, the checks right after each step
        // could see a colour halfway through its change.
        var colors = ColorBlock.Default with { FadeDuration = 0, HighlightedColor = Color.Green, PressedColor = Color.Red, SelectedColor = Color.Blue };
        button.Colors = colors;
        var graphic = button.TargetGraphic!;

        ui.MoveTo(ui.Screen(Vector2.Zero));
        Assert.Equal(Color.Green, graphic.TintColor);
        ui.Press(ui.Screen(Vector2.Zero));
        Assert.Equal(Color.Red, graphic.TintColor);
        ui.Release(ui.Screen(Vector2.Zero));
        // The pointer is still over the button, but the press has also selected it, and the
        // selected colour wins over the highlighted one.
        Assert.Equal(Color.Blue, graphic.TintColor);
        // The disabled colour wins over hover and selection, and must show without another frame
        // being run.
        button.Interactable = false;
        Assert.Equal(colors.DisabledColor, graphic.TintColor);
    }

    [Fact]
    public void EnterExitDownUpClickReachEveryHandlerOnTheObjectAndItsAncestors()
    {
        using var ui = new UIScene();
        var journal = new List<string>();
        var parent = ui.Add("Parent", null, Vector2.Zero, new Vector2(200, 200), typeof(Box), typeof(Recorder));
        parent.GetComponent<Recorder>()!.Journal = journal;
        var child = ui.Add("Child", parent.Transform, Vector2.Zero, new Vector2(50, 50), typeof(Box), typeof(Recorder), typeof(Recorder));
        var recorders = child.GetComponents<Recorder>();
        recorders[0].Journal = recorders[1].Journal = journal;
        // Both recorders sit on an object named Child, so labels tell them apart. Events reach
        // them in the order of this array.
        recorders[0].Label = "ChildA";
        recorders[1].Label = "ChildB";

        ui.MoveTo(ui.Screen(new Vector2(80, 0)));
        Assert.Equal(["Parent:enter"], journal);
        journal.Clear();
        // Entering the child raises no exit on Parent, because the pointer is still within
        // Parent's subtree.
        ui.MoveTo(ui.Screen(Vector2.Zero));
        Assert.Equal(["ChildA:enter", "ChildB:enter"], journal);
        journal.Clear();
        ui.Press(ui.Screen(Vector2.Zero));
        ui.Release(ui.Screen(Vector2.Zero));
        // Down, up and click go to the child, the nearest object with a handler, and do not carry
        // on to Parent. Both recorders receive one event before the next begins.
        Assert.Equal(["ChildA:down", "ChildB:down", "ChildA:up", "ChildB:up", "ChildA:click1", "ChildB:click1"], journal);
        journal.Clear();
        // This point is outside both boxes, so both are left at once, the inner object first.
        ui.MoveTo(ui.Screen(new Vector2(300, 0)));
        Assert.Equal(["ChildA:exit", "ChildB:exit", "Parent:exit"], journal);
    }

    [Fact]
    public void QuickSecondClickOnTheSameObjectCountsTwo()
    {
        using var ui = new UIScene(frameSeconds: 0.05);
        var journal = new List<string>();
        ui.Add("Target", null, Vector2.Zero, new Vector2(100, 100), typeof(Box), typeof(Recorder)).GetComponent<Recorder>()!.Journal = journal;
        var at = ui.Screen(Vector2.Zero);

        ui.Click(at);
        ui.Press(at);
        ui.Release(at);
        // Eight frames of 0.05 s let 0.4 s pass, long enough for the count to start again at 1.
        // The first two clicks follow each other closely and count as 1 and 2.
        ui.Frame(8);
        ui.Press(at);
        ui.Release(at);
        // Entries look like "Target:click1"; the part after the colon is the event alone.
        Assert.Equal(["click1", "click2", "click1"], journal.Where(e => e.Contains("click")).Select(e => e.Split(':')[1]));
    }

    [Fact]
    public void DragStartsPastTheThresholdAndCancelsTheClick()
    {
        using var ui = new UIScene();
        var journal = new List<string>();
        var target = ui.Add("Target", null, Vector2.Zero, new Vector2(300, 300), typeof(Box), typeof(Recorder));
        target.GetComponent<Recorder>()!.Journal = journal;
        // Drop spans y from 150 to 250 and Target ends at 150, so the release point (0, 200) is
        // over Drop only.
        var drop = ui.Add("Drop", null, new Vector2(0, 200), new Vector2(100, 100), typeof(Box), typeof(Recorder));
        drop.GetComponent<Recorder>()!.Journal = journal;

        ui.MoveTo(ui.Screen(Vector2.Zero));
        ui.Press(ui.Screen(Vector2.Zero));
        ui.MoveTo(ui.Screen(new Vector2(5, 0)));
        // A move of 5 from the press point must not begin a drag, while the next one, to 20, must:
        // the threshold lies between them.
        Assert.DoesNotContain("Target:begin", journal);
        ui.MoveTo(ui.Screen(new Vector2(20, 0)));
        ui.MoveTo(ui.Screen(new Vector2(0, 200)));
        ui.Release(ui.Screen(new Vector2(0, 200)));

        // Leaves out what the pointer's arrival recorded before the press.
        var afterPress = journal.SkipWhile(e => e != "Target:down").ToArray();
        // Target goes on receiving drag, up and end while the pointer is over Drop, which gets
        // only enter and drop. No click appears, and the release runs in the order up, drop, end.
        Assert.Equal(["Target:down", "Target:begin", "Target:drag", "Target:exit", "Drop:enter", "Target:drag", "Target:up", "Drop:drop", "Target:end"], afterPress);
    }

    [Fact]
    public void ScrollGoesToTheNearestScrollHandlerAndSubmitToTheSelection()
    {
        using var ui = new UIScene();
        var journal = new List<string>();
        // List has a recorder but no graphic, so the pointer hits Item instead, and the scroll
        // climbs from there to List.
        var list = ui.Add("List", null, Vector2.Zero, new Vector2(300, 300), typeof(Recorder));
        list.GetComponent<Recorder>()!.Journal = journal;
        var item = ui.Add<Box>("Item", list.Transform, Vector2.Zero, new Vector2(100, 100));

        ui.MoveTo(ui.Screen(Vector2.Zero));
        ui.Input.Scrolled(new Vector2(0, 2));
        ui.Frame();
        Assert.Contains("List:scroll2", journal);

        ui.Events.SetSelected(list);
        // Enter goes to the selected object, whatever the pointer is over, so List has to be
        // selected before the key goes down.
        ui.Input.KeyDown(Key.Enter);
        ui.Frame();
        ui.Input.KeyUp(Key.Enter);
        // Selecting another object is what deselects List. Item has no recorder, so its own
        // selection leaves no entry.
        ui.Events.SetSelected(item.SceneObject);
        Assert.Equal(["List:select", "List:submit", "List:deselect"], journal.Where(e => e is not ("List:scroll2" or "List:enter")));
    }

    [Fact]
    public void EventsCanBeSentFromCode()
    {
        using var ui = new UIScene();
        var button = ui.Add("Button", null, Vector2.Zero, new Vector2(100, 40), typeof(Box), typeof(Button)).GetComponent<Button>()!;
        var label = ui.Add<Box>("Label", button.Transform, Vector2.Zero, new Vector2(10, 10));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var data = new PointerEventData(ui.Events) { Button = MouseButton.Left };

        // Execute tries only the object it is given, and the label has no click handler.
        // ExecuteHierarchy climbs to the nearest ancestor that has one and returns it. With the
        // direct call on the button that makes two clicks, as the failed call adds none.
        Assert.False(EventDispatch.Execute(label.SceneObject, data, EventDispatch.PointerClickHandler));
        Assert.Equal(button.SceneObject, EventDispatch.ExecuteHierarchy(label.SceneObject, data, EventDispatch.PointerClickHandler));
        Assert.True(EventDispatch.Execute(button.SceneObject, data, EventDispatch.PointerClickHandler));
        Assert.Equal(2, clicks);
        // Finds the handling object by the same climb from the label, here for submit, which
        // Button handles as well.
        Assert.Equal(button.SceneObject, EventDispatch.GetEventHandler<ISubmitHandler>(label.SceneObject));
    }
}
