using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace KernoEngine.UI;

/// <summary>
/// Hits the graphics of the canvas on its object, and of nested canvases without a ray caster of their own,
/// at a screen point. A graphic is hit when it is a ray-cast target, its canvas groups block ray casts, the point
/// is inside every clipping rectangle above it and inside its own rectangle. Results are topmost first.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    public Canvas? Canvas => GetComponent<Canvas>();

    public int SortingOrder => Canvas?.EffectiveSortingOrder ?? 0;

    /// <summary>The camera the canvas is seen through; none for an overlay canvas.</summary>
    public Camera? EventCamera => Canvas is { RenderMode: not RenderMode.ScreenSpaceOverlay } canvas ? canvas.RootCanvas.WorldCamera : null;

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var start = results.Count;
        var layers = UISystem.For(EngineLoop.Current).BuildLayers();
        var depth = 0;
        foreach (var layer in layers)
        {
            if (ResponsibleFor(layer) == this) HitLayer(layer, eventData.Position, depth, results);
            depth += layer.Items.Count;
        }
        SortTopmostFirst(results, start);
    }

    internal static GraphicRaycaster? ResponsibleFor(CanvasLayer layer) =>
        layer.Canvas.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true } own ? own
        : layer.Canvas.RootCanvas.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true } root ? root
        : null;

    /// <summary>Appends hits of one layer; <paramref name="firstDepth"/> is the draw index of its first item.</summary>
    internal void HitLayer(CanvasLayer layer, Vector2 screenPoint, int firstDepth, List<RaycastResult> results)
    {
        if (!ToCanvas(layer.Canvas.RootCanvas, screenPoint, out var point)) return;
        var items = layer.Items;
        var camera = EventCamera;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var graphic = item.Graphic;
            if (!graphic.RaycastTarget || !item.BlocksRaycasts) continue;
            if (item.Clip is { } clip && !Contains(clip, point)) continue;
            var rt = graphic.RectTransform;
            if (!rt.ContainsWorldPoint(point) || !graphic.Raycast(screenPoint, camera)) continue;
            var local = rt.WorldToLocalPoint(point);
            results.Add(new RaycastResult(graphic.SceneObject, graphic, this, layer.SortingOrder, firstDepth + i,
                rt.TransformPoint(new Vector3(local, 0)), screenPoint));
        }
    }

    /// <summary>
    /// A screen point in the canvas's pixels: as given for overlay canvases; for a canvas drawn by a camera, relative to
    /// that camera's view, and nothing outside it.
    /// </summary>
    static bool ToCanvas(Canvas root, Vector2 screenPoint, out Vector2 point)
    {
        point = screenPoint;
        if (root.DrawingCamera is not { } camera) return true;
        var view = camera.ViewOwner.PixelRect;
        point = screenPoint - new Vector2(view.X, view.Y);
        return point.X >= 0 && point.Y >= 0 && point.X <= view.Width && point.Y <= view.Height;
    }

    internal static void SortTopmostFirst(List<RaycastResult> results, int start) =>
        results.Sort(start, results.Count - start, Comparer<RaycastResult>.Create(static (a, b) => b.Depth.CompareTo(a.Depth)));

    // Edges are inclusive so a point on the boundary of adjacent clip areas is not lost.
    static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
