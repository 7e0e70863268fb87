/*
 * Turns the engine's event overrides into delegate calls that hand over the element's own object,
 * so one handler can serve many elements. Clicks, presses and releases can then be passed on under
 * IsPassEvent, and the three drag events under IsPassDragEvent. PassEvent does that by casting
 * again at the pointer position and executing the handler on one element found there. The
 * element's own callback runs before the event is passed.
 */
using KernoEngine.Core;
using KernoEngine.UI;

/// <summary>
/// Forwards every pointer, selection and drag event of an element to script callbacks. With the pass flags set,
/// pointer (or drag) events also reach the first element underneath that does not pass events on.
/// </summary>
public class UIEventListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void VectorDelegate(SceneObject go, PointerEventData eventData);

    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public VectorDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VectorDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDeSelect;
    public VectorDelegate? onDrag;
    public VectorDelegate? onDragEnd;
    public VoidDelegate? onDrop;
    public VectorDelegate? onScroll;
    public VoidDelegate? onMove;
    public VectorDelegate? onDragStart;
    public bool IsPassEvent;
    public bool IsPassDragEvent;

    /// <summary>
    /// A hit buffer reused per thread. It is created on first use in PassEvent, because an
    /// initializer on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] static List<RaycastResult>? _hits;

    /// <summary>
    /// Reuses a listener already on the object, so repeated calls share one set of callbacks.
    /// </summary>
    public static UIEventListener Get(SceneObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    public override void OnPointerClick(PointerEventData eventData)
    {
        onClick?.Invoke(SceneObject);
        // The second click raises onClick and then onDoubleClick; a click counted as third raises
        // onClick alone.
        if (eventData.ClickCount == 2) onDoubleClick?.Invoke(SceneObject);
        if (!IsPassEvent) return;
        // An element underneath may react to submit, to click or to both, so both are sent. Each
        // call casts anew, so the second sees any change the first one caused.
        PassEvent<ISubmitHandler>(eventData, EventDispatch.SubmitHandler);
        PassEvent<IPointerClickHandler>(eventData, EventDispatch.PointerClickHandler);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        onDown?.Invoke(SceneObject, eventData);
        if (IsPassEvent) PassEvent<IPointerDownHandler>(eventData, EventDispatch.PointerDownHandler);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        onUp?.Invoke(SceneObject, eventData);
        if (IsPassEvent) PassEvent<IPointerUpHandler>(eventData, EventDispatch.PointerUpHandler);
    }

    /// <summary>
    /// Hover and selection events go to the callbacks only and are not passed on, whatever the
    /// flags say.
    /// </summary>
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
    public override void OnDeselect(BaseEventData eventData) => onDeSelect?.Invoke(SceneObject);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        onDragStart?.Invoke(SceneObject, eventData);
        if (IsPassDragEvent) PassEvent<IBeginDragHandler>(eventData, EventDispatch.BeginDragHandler);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        onDrag?.Invoke(SceneObject, eventData);
        if (IsPassDragEvent) PassEvent<IDragHandler>(eventData, EventDispatch.DragHandler);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        onDragEnd?.Invoke(SceneObject, eventData);
        if (IsPassDragEvent) PassEvent<IEndDragHandler>(eventData, EventDispatch.EndDragHandler);
    }

    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject);
    public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(SceneObject, eventData);
    public override void OnMove(AxisEventData eventData) => onMove?.Invoke(SceneObject);

    /// <summary>
    /// Delivers the event to the topmost element under the pointer that has no listener passing events on,
    /// on that element only; elements whose listener passes events are skipped.
    /// </summary>
    public void PassEvent<T>(PointerEventData data, EventDispatch.Handler<T, PointerEventData> handler) where T : IEventSystemHandler
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem is null) return;
        var hits = _hits ??= [];
        eventSystem.RaycastAll(data, hits);
        SceneObject? receiver = null;
        foreach (var hit in hits)
        {
            if (hit.SceneObject is not { } candidate) continue;
            var listener = candidate.GetComponent<UIEventListener>();
            // Either flag is enough to be skipped, whichever kind of event is being passed. This
            // also skips the sending element while its own flag is set, so the event does not come
            // straight back to it.
            if (listener is not null && (listener.IsPassEvent || listener.IsPassDragEvent)) continue;
            receiver = candidate;
            // The search ends at the first candidate, without checking whether it handles T;
            // elements further down are not tried.
            break;
        }
        // Emptied before the handler runs, because that handler may call PassEvent itself and
        // refill the same buffer.
        hits.Clear();
        if (receiver is not null) EventDispatch.Execute(receiver, data, handler);
    }
}
