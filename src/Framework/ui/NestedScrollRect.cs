using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

/// <summary>
/// Sits on a scroll view inside another (a vertical list inside a horizontal pager) and hands the outer view the
/// drags this one does not use: by the drag's direction, only the view that scrolls that way stays enabled.
/// </summary>
public sealed class NestedScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? anotherScrollRect;
    public bool thisIsUpAndDown = true;
    ScrollRect? thisScrollRect;

    protected override void Awake()
    {
        thisScrollRect = GetComponent<ScrollRect>();
        if (anotherScrollRect is not null) return;
        for (var t = Transform.Parent; t is not null && anotherScrollRect is null; t = t.Parent)
            anotherScrollRect = t.SceneObject.GetComponent<ScrollRect>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnBeginDrag(eventData);
        // The way from the press decides before the first movement reaches either view.
        Choose(eventData.Position - eventData.PressPosition);
    }

    public void OnDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnDrag(eventData);
        Choose(eventData.Delta);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnEndDrag(eventData);
        // Disabled, this view did not hear the end of its own drag.
        var missedEnd = thisScrollRect is { Enabled: false };
        SetEnabled(true, true);
        if (missedEnd) thisScrollRect!.OnEndDrag(eventData);
    }

    void Choose(Vector2 movement)
    {
        var angle = AngleFromUp(movement);
        var sideways = angle > 45 && angle < 135;
        SetEnabled(sideways ? !thisIsUpAndDown : thisIsUpAndDown, sideways ? thisIsUpAndDown : !thisIsUpAndDown);
    }

    void SetEnabled(bool inner, bool outer)
    {
        if (thisScrollRect is not null) thisScrollRect.Enabled = inner;
        if (anotherScrollRect is not null) anotherScrollRect.Enabled = outer;
    }

    static float AngleFromUp(Vector2 movement)
    {
        var length = movement.Length();
        if (length == 0) return 0;
        return MathF.Acos(Math.Clamp(movement.Y / length, -1, 1)) * 180 / MathF.PI;
    }
}
