/*
 * Lets callbacks be attached to interface events without writing a handler class. EventDispatch
 * calls the On methods, each of which passes its event type to Raise, and Raise invokes whatever
 * was registered through For. Because the component implements all these handler interfaces,
 * ExecuteHierarchy stops at its object while it is active and enabled, even for a kind with no
 * callbacks, and objects above do not receive that event.
 */
using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>
/// Values are numbered by position, so inserting or reordering names changes the numbers of those
/// after them.
/// </summary>
public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected,
    Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// Receives every kind of interface event and raises the callbacks registered for it. Subclasses override the
/// handlers to react in code.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Holds only the kinds that For has been asked for.
    /// </summary>
    readonly Dictionary<EventTriggerType, UIEvent<BaseEventData>> _triggers = [];

    /// <summary>The callbacks for one kind of event, created on first use.</summary>
    public UIEvent<BaseEventData> For(EventTriggerType type)
    {
        // Later calls return the same instance, so callbacks from different callers gather on one
        // event.
        if (!_triggers.TryGetValue(type, out var entry)) _triggers[type] = entry = new UIEvent<BaseEventData>();
        return entry;
    }

    /// <summary>
    /// Looks up without creating, so an event nobody asked for costs one lookup and adds no entry.
    /// </summary>
    void Raise(EventTriggerType type, BaseEventData data)
    {
        if (_triggers.TryGetValue(type, out var entry)) entry.Invoke(data);
    }

    /// <summary>
    /// An override that does not call the base method silences the registered callbacks for that
    /// event. Callbacks receive the data typed as BaseEventData and must cast to PointerEventData
    /// to read the position or button.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);
    /// <summary>
    /// When EventSystem.SetSelected sends this, CurrentSelected is already the new object, and
    /// calling SetSelected again from a callback throws because a change is in progress.
    /// </summary>
    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);
    /// <summary>
    /// Sent by SetSelected before the switch, so CurrentSelected is still the object losing
    /// selection.
    /// </summary>
    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);
    /// <summary>
    /// The data is an AxisEventData, so callbacks cast to it to read MoveDir.
    /// </summary>
    public virtual void OnMove(AxisEventData eventData) => Raise(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Raise(EventTriggerType.Cancel, eventData);
}
