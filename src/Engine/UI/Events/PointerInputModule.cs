/*
 * Turns one frame of input state into UI events through EventDispatch. Process does one raycast
 * and copies the result to the data of each button, then handles press or release, hover and drag
 * for the left button, press or release and drag for the others, and finally scroll and keys. What
 * must outlive a frame, such as the pressed object, the drag target and the hover chain, stays in
 * the PointerEventData objects. Release ends that state outside the normal frame flow, so a later
 * Process starts afresh.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;

namespace KernoEngine.UI;

/// <summary>
/// Produces pointer, drag, scroll and keyboard navigation events from <see cref="InputState"/>, one frame at a time.
/// Each mouse button has its own <see cref="PointerEventData"/>; enter and exit follow the left button's data.
/// </summary>
public sealed class PointerInputModule
{
    /// <summary>
    /// Order matters: Process takes index 0 as the left button, and GetPointerData indexes by enum
    /// value, so each button's place here must equal its numeric value.
    /// </summary>
    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    readonly EventSystem _eventSystem;
    readonly PointerEventData[] _pointers;
    readonly List<RaycastResult> _hits = [];
    Vector2 _lastPosition;
    bool _hadPosition;

    internal PointerInputModule(EventSystem eventSystem)
    {
        _eventSystem = eventSystem;
        _pointers = [.. Buttons.Select(b => new PointerEventData(eventSystem) { Button = b })];
    }

    public PointerEventData GetPointerData(MouseButton button) => _pointers[(int)button];

    public void Process(InputState input)
    {
        var position = input.PointerPosition;
        // With no earlier position, on the first call or after Release, the delta is zero, so the
        // pointer's first appearance isn't taken as a jump from the origin.
        var delta = _hadPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hadPosition = true;

        // Stays default, with a null object, when the pointer is absent or nothing is hit; the
        // hover step then sends exits.
        var hit = default(RaycastResult);
        if (input.PointerPresent)
        {
            _hits.Clear();
            var probe = _pointers[0];
            probe.Position = position;
            _eventSystem.RaycastAll(probe, _hits);
            // Only the first hit counts, so the order in which RaycastAll leaves the list decides
            // which object gets the events.
            if (_hits.Count > 0) hit = _hits[0];
        }

        foreach (var data in _pointers)
        {
            data.Reset();
            data.Position = position;
            data.Delta = delta;
            data.ScrollDelta = Vector2.Zero;
            data.PointerCurrentRaycast = hit;
        }

        var left = _pointers[0];
        // Buttons go before drags: a release clears PointerDrag, so no drag event can follow the
        // end-drag event in the same frame.
        ProcessButton(left, input);
        HandleEnterAndExit(left, hit.SceneObject);
        ProcessDrag(left);
        for (var i = 1; i < _pointers.Length; i++)
        {
            // Only the left data runs enter and exit; the others just copy the resulting object,
            // and their own Hovered lists are not filled here.
            _pointers[i].PointerEnter = left.PointerEnter;
            ProcessButton(_pointers[i], input);
            ProcessDrag(_pointers[i]);
        }

        if (input.ScrollDelta != Vector2.Zero)
        {
            left.ScrollDelta = input.ScrollDelta;
            var scrollTarget = EventDispatch.GetEventHandler<IScrollHandler>(hit.SceneObject);
            EventDispatch.ExecuteHierarchy(scrollTarget, left, EventDispatch.ScrollHandler);
        }

        // Runs last, so keys go to whatever is selected after this frame's pointer events.
        ProcessKeyboard(input);
    }

    /// <summary>Ends presses and drags and sends exits, as when the pointer leaves for good.</summary>
    internal void Release()
    {
        // Sends pointer-up and end-drag but no click or drop. Fields are cleared only after the
        // handlers ran, so these can still read them.
        foreach (var data in _pointers)
        {
            if (data.PointerPress is not null) EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUpHandler);
            if (data.Dragging && data.PointerDrag is not null) EventDispatch.Execute(data.PointerDrag, data, EventDispatch.EndDragHandler);
            data.PointerPress = data.RawPointerPress = data.PointerDrag = null;
            data.Dragging = data.EligibleForClick = false;
        }
        HandleEnterAndExit(_pointers[0], null);
        _hadPosition = false;
    }

    void ProcessButton(PointerEventData data, InputState input)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        // Press comes before release, so a button that went down and up within one frame still
        // gives a full press and click.
        if (input.WasPressed(data.Button)) Press(data, over);
        if (input.WasReleased(data.Button)) ReleaseButton(data, over);
    }

    void Press(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        // Set before the potential-drag event below, so a handler of that event can turn the
        // threshold off for this press.
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        var selectTarget = EventDispatch.GetEventHandler<ISelectHandler>(over);
        // Pressing outside the selected object deselects it. Selecting the new target is not done
        // here.
        if (!ReferenceEquals(selectTarget, _eventSystem.CurrentSelected)) _eventSystem.SetSelected(null, data);

        // An object that handles clicks but not pointer-down still becomes the pressed object,
        // which the click test on release needs.
        var pressed = EventDispatch.ExecuteHierarchy(over, data, EventDispatch.PointerDownHandler)
            ?? EventDispatch.GetEventHandler<IPointerClickHandler>(over);
        var time = Time.UnscaledTime;
        var sameTarget = pressed is not null && ReferenceEquals(pressed, data.LastPress);
        // Counts quick presses on the same object, each timed from the one before. With a
        // MultiClickTime of 0.3, presses at 1.0, 1.2 and 1.6 give counts 1, 2 and 1.
        data.ClickCount = sameTarget && time - data.ClickTime < _eventSystem.MultiClickTime ? data.ClickCount + 1 : 1;
        data.ClickTime = time;
        data.LastPress = pressed;
        data.PointerPress = pressed;
        data.RawPointerPress = over;

        data.PointerDrag = EventDispatch.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) EventDispatch.Execute(data.PointerDrag, data, EventDispatch.InitializePotentialDragHandler);
    }

    void ReleaseButton(PointerEventData data, SceneObject? over)
    {
        EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUpHandler);
        var clickTarget = EventDispatch.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to resolve to the same object that took the press, with no
        // drag having cancelled it meanwhile.
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickTarget) && data.EligibleForClick)
            EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerClickHandler);
        // Drop is sent before end-drag, while PointerDrag is still set, so the drop target can
        // read what was dragged.
        if (data.PointerDrag is not null && data.Dragging)
            EventDispatch.ExecuteHierarchy(over, data, EventDispatch.DropHandler);

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving || data.PointerDrag is null) return;
        // The distance is measured from the press point, not per frame. Pressed at (10, 10) and
        // now at (13, 14), the pointer has moved 5 pixels, which starts a drag at a threshold of 5
        // but not of 6.
        if (!data.Dragging && (!data.UseDragThreshold || (data.Position - data.PressPosition).Length() >= _eventSystem.PixelDragThreshold))
        {
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // When one object took both press and drag, its press is kept, so releasing over it can
        // still click.
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            // A drag cancels the click of another object that took the press.
            EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        // The frame that begins a drag also sends its first drag event.
        EventDispatch.Execute(data.PointerDrag, data, EventDispatch.DragHandler);
    }

    static void HandleEnterAndExit(PointerEventData data, SceneObject? entered)
    {
        if (entered is null || data.PointerEnter is null)
        {
            // Innermost first, as when leaving one object at a time.
            for (var t = data.PointerEnter?.Transform; t is not null; t = t.Parent)
                if (data.Hovered.Remove(t.SceneObject)) EventDispatch.Execute(t.SceneObject, data, EventDispatch.PointerExitHandler);
            // Catches objects no longer on the parent chain, for example after reparenting. The
            // copy lets handlers change Hovered during the loop.
            foreach (var hovered in data.Hovered.ToArray()) EventDispatch.Execute(hovered, data, EventDispatch.PointerExitHandler);
            data.Hovered.Clear();
            if (entered is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, entered)) return;

        // Objects above both old and new target get neither event. Moving from button A to button
        // B in one panel exits A and enters B, while the panel stays hovered.
        var common = CommonAncestor(data.PointerEnter, entered);
        for (var t = data.PointerEnter?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            EventDispatch.Execute(t.SceneObject, data, EventDispatch.PointerExitHandler);
            data.Hovered.Remove(t.SceneObject);
        }
        // Changed between the two loops: exit handlers still see the old object, enter handlers
        // the new one.
        data.PointerEnter = entered;
        for (var t = entered.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            EventDispatch.Execute(t.SceneObject, data, EventDispatch.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        // Climbs from a, so the first match is the nearest shared ancestor. Null means separate
        // trees, and the callers' loops then run up to the root.
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    void ProcessKeyboard(InputState input)
    {
        var selected = _eventSystem.CurrentSelected;
        if (selected is null) return;
        var data = new BaseEventData(_eventSystem);
        // The selected object sees the frame first; by marking the data used it keeps the keys
        // below from acting as navigation.
        EventDispatch.Execute(selected, data, EventDispatch.UpdateSelectedHandler);
        if (data.Used || !_eventSystem.SendNavigationEvents) return;

        // One direction per frame, in this order of priority: Left and Up pressed together move
        // left only.
        var direction = input.WasPressed(Key.Left) ? MoveDirection.Left
            : input.WasPressed(Key.Right) ? MoveDirection.Right
            : input.WasPressed(Key.Up) ? MoveDirection.Up
            : input.WasPressed(Key.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction != MoveDirection.None)
        {
            var axis = new AxisEventData(_eventSystem) { MoveDir = direction };
            EventDispatch.Execute(selected, axis, EventDispatch.MoveHandler);
            if (axis.Used) return;
        }
        // Reads the selection again, since the update or move handler may have changed it.
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter))
            EventDispatch.Execute(_eventSystem.CurrentSelected, new BaseEventData(_eventSystem), EventDispatch.SubmitHandler);
        if (input.WasPressed(Key.Escape))
            EventDispatch.Execute(_eventSystem.CurrentSelected, new BaseEventData(_eventSystem), EventDispatch.CancelHandler);
    }
}
