using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>
/// Delivers an event to the handlers on an object. Every active, enabled component of the object that implements
/// the handler interface receives it. <see cref="ExecuteHierarchy{T}"/> delivers to the first object, walking up
/// from the target, that has a handler.
/// </summary>
public static class EventDispatch
{
    public delegate void Handler<in T, in TData>(T handler, TData eventData) where T : IEventSystemHandler where TData : BaseEventData;

    public static readonly Handler<IPointerEnterHandler, PointerEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly Handler<IPointerExitHandler, PointerEventData> PointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly Handler<IPointerDownHandler, PointerEventData> PointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly Handler<IPointerUpHandler, PointerEventData> PointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly Handler<IPointerClickHandler, PointerEventData> PointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly Handler<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Handler<IBeginDragHandler, PointerEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly Handler<IDragHandler, PointerEventData> DragHandler = static (h, d) => h.OnDrag(d);
    public static readonly Handler<IEndDragHandler, PointerEventData> EndDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly Handler<IDropHandler, PointerEventData> DropHandler = static (h, d) => h.OnDrop(d);
    public static readonly Handler<IScrollHandler, PointerEventData> ScrollHandler = static (h, d) => h.OnScroll(d);
    public static readonly Handler<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Handler<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly Handler<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Handler<ISubmitHandler, BaseEventData> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly Handler<ICancelHandler, BaseEventData> CancelHandler = static (h, d) => h.OnCancel(d);
    public static readonly Handler<IMoveHandler, AxisEventData> MoveHandler = static (h, d) => h.OnMove(d);

    [ThreadStatic] static List<Component>? _scratch;

    /// <summary>Calls <paramref name="handler"/> on every receiving component of <paramref name="target"/> only; true when one received it.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData eventData, Handler<T, TData> handler)
        where T : IEventSystemHandler where TData : BaseEventData
    {
        if (target is null || target.IsDestroyed) return false;
        var components = _scratch ??= [];
        var start = components.Count;
        foreach (var c in target.Components)
            if (c is T && IsReceiving(c)) components.Add(c);
        var end = components.Count;
        try
        {
            for (var i = start; i < end; i++)
            {
                // An earlier handler may have disabled or destroyed a later one.
                if (!IsReceiving(components[i])) continue;
                try { handler((T)(object)components[i], eventData); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { components.RemoveRange(start, end - start); }
        return end > start;
    }

    /// <summary>Delivers to the nearest object from <paramref name="root"/> upwards that handles the event; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? root, TData eventData, Handler<T, TData> handler)
        where T : IEventSystemHandler where TData : BaseEventData
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (Execute(t.SceneObject, eventData, handler)) return t.SceneObject;
        return null;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with a receiving <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandle<T>(SceneObject target) where T : IEventSystemHandler
    {
        foreach (var c in target.Components)
            if (c is T && IsReceiving(c)) return true;
        return false;
    }

    static bool IsReceiving(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;
}
