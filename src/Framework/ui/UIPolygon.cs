using System.Numerics;
using KernoEngine.Physics;
using KernoEngine.Rendering;
using KernoEngine.UI;

/// <summary>
/// An invisible image whose pointer hits are limited to the outline of the 2D polygon collider on its object:
/// an irregular click area. The canvas it sits on renders through a camera, the collider lives in that world.
/// </summary>
public sealed class UIPolygon : Image, ICanvasRaycastFilter
{
    PolygonCollider2D? _polygon;

    public PolygonCollider2D? polygon => _polygon ??= GetComponent<PolygonCollider2D>();

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var world = RectTransformUtility.ScreenToWorldPoint(eventCamera, screenPoint, 0);
        return polygon is { } collider && collider.OverlapPoint(new Vector2(world.X, world.Y));
    }
}
