/*
 * Checks that pointer, drag, scroll and selection events reach a UIEventListener's callbacks, and
 * that its pass flags hand events to the element underneath. Callbacks and Recorder components
 * write to one shared journal, so a single list shows both who received an event and in which
 * order. Tests clear the journal after their setup moves, because entering an element is recorded
 * too.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoFramework.Tests.UI;

public sealed class UIEventListenerTests : IDisposable
{
    readonly ButtonScene _scene = new();
    readonly List<string> _journal = [];

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Attaches a journal entry to each callback. Entries take the name from the object handed to
    /// the callback, not from go, so a wrong target becomes visible. Events that carry pointer data
    /// also record the screen X, as in "Panel:down@400".
    /// </summary>
    UIEventListener Listen(SceneObject go)
    {
        var listener = UIEventListener.Get(go);
        void Void(string e, SceneObject target) => _journal.Add($"{target.Name}:{e}");
        void Vector(string e, SceneObject target, PointerEventData d) => _journal.Add($"{target.Name}:{e}@{d.Position.X}");
        listener.onClick = g => Void("click", g);
        listener.onDoubleClick = g => Void("double", g);
        listener.onEnter = g => Void("enter", g);
        listener.onExit = g => Void("exit", g);
        listener.onSelect = g => Void("select", g);
        listener.onDeSelect = g => Void("deselect", g);
        listener.onDrop = g => Void("drop", g);
        listener.onDown = (g, d) => Vector("down", g, d);
        listener.onUp = (g, d) => Vector("up", g, d);
        listener.onDragStart = (g, d) => Vector("dragstart", g, d);
        listener.onDrag = (g, d) => Vector("drag", g, d);
        listener.onDragEnd = (g, d) => Vector("dragend", g, d);
        listener.onScroll = (g, d) => Vector("scroll", g, d);
        return listener;
    }

    [Fact]
    public void EveryEventReachesItsCallbackWithTheElement()
    {
        var panel = _scene.Add("Panel", null, Vector2.Zero, new Vector2(200, 200));
        var listener = Listen(panel);
        Assert.Same(listener, UIEventListener.Get(panel));
        // The scene's origin lies at screen X 400, and offsets add one to one: 60 to the right is
        // 460.
        var at = ButtonScene.Screen(Vector2.Zero);

        _scene.MoveTo(at);
        // The first tap gives down, up and click; the second gives the same and then a double
        // click after its own click.
        _scene.Tap(at);
        _scene.Tap(at);
        Assert.Equal(["Panel:enter", "Panel:down@400", "Panel:up@400", "Panel:click",
            "Panel:down@400", "Panel:up@400", "Panel:click", "Panel:double"], _journal);

        _journal.Clear();
        // Two steps of 30 give X 430 and 460. The drag starts on the first step, which also counts
        // as a drag, and the drop comes before the drag end.
        _scene.Drag(at, ButtonScene.Screen(new Vector2(60, 0)), steps: 2);
        // Click entries are filtered out, so this check leaves open whether a drag also ends in a
        // click.
        Assert.Equal(["Panel:down@400", "Panel:dragstart@430", "Panel:drag@430", "Panel:drag@460", "Panel:up@460", "Panel:drop", "Panel:dragend@460"],
            _journal.Where(e => !e.EndsWith("click")));

        _journal.Clear();
        _scene.Loop.Input.Scrolled(new Vector2(0, 1));
        _scene.Frame();
        // The panel reaches 100 to each side of the origin, so 300 is outside and raises the exit.
        // The scroll before it still reports 460, where the drag left the pointer.
        _scene.MoveTo(ButtonScene.Screen(new Vector2(300, 0)));
        EventSystem.Current!.SetSelected(panel);
        EventSystem.Current!.SetSelected(null);
        Assert.Equal(["Panel:scroll@460", "Panel:exit", "Panel:select", "Panel:deselect"], _journal);
    }

    /// <summary>
    /// With passing on, each step goes to the cover first and then to the item. Middle lies between
    /// them but records nothing, and neither does List, the item's parent. Without it, the cover
    /// alone hears the tap.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Cover:down@400", "Item:down", "Cover:up@400", "Item:up", "Cover:click", "Item:submit", "Item:click" })]
    [InlineData(false, new[] { "Cover:down@400", "Cover:up@400", "Cover:click" })]
    public void PassingOnReachesTheElementUnderneathOnly(bool pass, string[] expected)
    {
        var list = _scene.Add("List", null, Vector2.Zero, new Vector2(300, 300), typeof(Recorder));
        var item = _scene.Add("Item", list.Transform, Vector2.Zero, new Vector2(200, 50), typeof(Recorder));
        list.GetComponent<Recorder>()!.Journal = _journal;
        item.GetComponent<Recorder>()!.Journal = _journal;
        // A listener that passes events on is skipped as a receiver too.
        var middle = _scene.Add("Middle", null, Vector2.Zero, new Vector2(100, 100));
        Listen(middle).IsPassDragEvent = true;
        _journal.Clear();
        var cover = _scene.Add("Cover", null, Vector2.Zero, new Vector2(100, 100));
        Listen(cover).IsPassEvent = pass;
        var at = ButtonScene.Screen(Vector2.Zero);

        _scene.MoveTo(at);
        // Drops the entries made by moving onto the cover, so the list holds the tap alone.
        _journal.Clear();
        _scene.Tap(at);
        Assert.Equal(expected, _journal);
    }

    [Fact]
    public void DragEventsArePassedOnOnlyWithTheDragFlag()
    {
        var item = _scene.Add("Item", null, Vector2.Zero, new Vector2(200, 50), typeof(Recorder));
        item.GetComponent<Recorder>()!.Journal = _journal;
        var cover = _scene.Add("Cover", null, Vector2.Zero, new Vector2(100, 100));
        // This listener has no callbacks, so the journal shows just what the item receives: the
        // drag events arrive, but the press and release do not, because IsPassEvent is left unset.
        UIEventListener.Get(cover).IsPassDragEvent = true;

        _scene.Drag(ButtonScene.Screen(Vector2.Zero), ButtonScene.Screen(new Vector2(40, 0)), steps: 2);
        Assert.Equal(["Item:begin", "Item:drag", "Item:drag", "Item:end"], _journal);
    }
}
