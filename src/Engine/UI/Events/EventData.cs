using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.Rendering;

namespace KernoEngine.UI;

/// <summary>Data passed with every interface event; a handler sets <see cref="Used"/> to tell others it was consumed.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    public SceneObject? SelectedObject => EventSystem?.CurrentSelected;

    public void Use() => Used = true;
    public void Reset() => Used = false;
}

public enum MoveDirection { Left, Up, Right, Down, None }

public sealed class AxisEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>One pointer (one mouse button) as the event system tracks it, in screen pixels with the origin lower-left.</summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public MouseButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the topmost hit), whether or not it handles enter.</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that received the press (the handler of down, else of click).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object hit when the press happened, before looking for a handler.</summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? LastPress { get; set; }
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>The camera through which the object under the pointer was hit; null over an overlay canvas.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    /// <summary>The camera through which the pressed object was hit; null over an overlay canvas.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;
    /// <summary>Objects that received enter and not yet exit, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press, in seconds.</summary>
    public float ClickTime { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"{Button} at {Position} (delta {Delta}, press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}, clicks {ClickCount})";
}
