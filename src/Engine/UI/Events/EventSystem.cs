using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>
/// Turns the loop's input into interface events each frame and keeps the selected object.
/// The most recently enabled event system of a loop is its current one.
/// </summary>
public sealed class EventSystem : Behaviour
{
    readonly List<RaycastResult> _raycastScratch = [];
    bool _selecting;

    public EventSystem() => InputModule = new PointerInputModule(this);

    public static EventSystem? Current => EngineLoop.HasCurrent ? UISystem.Current.EventSystem : null;

    public PointerInputModule InputModule { get; }

    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Longest gap, in seconds, between presses on one object that count as one series of clicks.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>Whether arrow keys, Enter and Escape reach the selected object as move, submit and cancel.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    protected internal override void OnEnable() => UISystem.For(EngineLoop.Current).EventSystem = this;

    protected internal override void OnDisable()
    {
        var system = UISystem.For(EngineLoop.Current);
        if (system.EventSystem == this) system.EventSystem = null;
        InputModule.Release();
    }

    protected internal override void Update()
    {
        if (UISystem.For(EngineLoop.Current).EventSystem != this) return;
        if (CurrentSelected is { } selected && (selected.IsDestroyed || !selected.ActiveInHierarchy)) SetSelected(null);
        InputModule.Process(EngineLoop.Current.Input);
    }

    /// <summary>Makes <paramref name="selected"/> the selected object, sending deselect to the old one and select to it.</summary>
    public void SetSelected(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting) throw new InvalidOperationException($"Selection of {selected?.Name ?? "nothing"} attempted while a selection change is in progress");
        if (ReferenceEquals(CurrentSelected, selected)) return;
        eventData ??= new BaseEventData(this);
        _selecting = true;
        try
        {
            EventDispatch.Execute(CurrentSelected, eventData, EventDispatch.DeselectHandler);
            CurrentSelected = selected;
            EventDispatch.Execute(selected, eventData, EventDispatch.SelectHandler);
        }
        finally { _selecting = false; }
    }

    internal bool IsSelecting => _selecting;

    /// <summary>Every interface hit under the event's position, topmost first, over all enabled ray casters.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var layers = UISystem.For(EngineLoop.Current).BuildLayers();
        var depth = 0;
        foreach (var layer in layers)
        {
            GraphicRaycaster.ResponsibleFor(layer)?.HitLayer(layer, eventData.Position, depth, results);
            depth += layer.Items.Count;
        }
        GraphicRaycaster.SortTopmostFirst(results, 0);
    }

    /// <summary>Whether an interface element is under the pointer position.</summary>
    public bool IsPointerOverUI(System.Numerics.Vector2 position)
    {
        RaycastAll(new PointerEventData(this) { Position = position }, _raycastScratch);
        return _raycastScratch.Count > 0;
    }

    public bool IsPointerOverUI() => IsPointerOverUI(EngineLoop.Current.Input.PointerPosition);
}
