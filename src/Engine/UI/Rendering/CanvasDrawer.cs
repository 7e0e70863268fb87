using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.UI;

/// <summary>
/// Draws canvas layers through a <see cref="UIRenderer"/>: each graphic's cached local mesh is moved to its canvas's
/// world (screen pixels for screen-space canvases), tinted by its tint colour and group alpha, clipped by its masks.
/// Graphics wholly clipped away or fully transparent are skipped.
/// </summary>
internal sealed class CanvasDrawer : IDisposable
{
    readonly List<MeshSegment> _segments = [];
    UIVertex[] _vertices = new UIVertex[256];
    int[] _indices = new int[384];
    UIRenderer? _renderer;
    GraphicsDevice? _device;

    public int GraphicsDrawn { get; private set; }

    /// <summary>Draws the layers over the device's current target, in its pixels.</summary>
    public void Draw(GraphicsDevice device, IReadOnlyList<CanvasLayer> layers)
    {
        var renderer = Renderer(device);
        GraphicsDrawn = 0;
        renderer.Begin(device.TargetWidth, device.TargetHeight);
        for (var l = 0; l < layers.Count; l++)
        {
            var (items, effects) = (layers[l].Items, layers[l].Effects);
            var e = 0;
            for (var k = 0; k < items.Count; k++)
            {
                while (e < effects.Count && effects[e].Before <= k) DrawEffect(renderer, effects[e++], device);
                DrawItem(renderer, items[k], Vector2.Zero, clips: true);
            }
            while (e < effects.Count) DrawEffect(renderer, effects[e++], device);
        }
        renderer.End();
    }

    /// <summary>
    /// Draws a layer placed in a camera's scene: <paramref name="toClip"/> takes their world space to clip space and
    /// the scene's depth hides what lies behind it. Clip rectangles (in canvas pixels, moved by
    /// <paramref name="clipOffset"/> to the target's) apply only when <paramref name="clips"/>.
    /// </summary>
    public void DrawInScene(GraphicsDevice device, CanvasLayer layer, Matrix4x4 toClip, Vector2 clipOffset, bool clips)
    {
        var renderer = Renderer(device);
        renderer.Begin(toClip, renderer.DepthTestedMaterial);
        foreach (var item in layer.Items) DrawItem(renderer, item, clipOffset, clips);
        renderer.End();
    }

    UIRenderer Renderer(GraphicsDevice device)
    {
        if (!ReferenceEquals(device, _device))
        {
            _renderer?.Dispose();
            _renderer = new UIRenderer();
            _device = device;
        }
        return _renderer!;
    }

    static void DrawEffect(UIRenderer renderer, in CanvasEffectItem item, GraphicsDevice device)
    {
        if (item.Alpha <= 0) return;
        item.Effect.DrawInCanvas(renderer, item.Alpha, item.Clip is { } c ? PixelRect(c) : null, device.TargetWidth, device.TargetHeight);
    }

    /// <summary>The whole pixels a clip rectangle touches, moved by <paramref name="offset"/>.</summary>
    static RectInt PixelRect(Rect c, Vector2 offset = default)
    {
        var x0 = (int)MathF.Floor(c.XMin + offset.X);
        var y0 = (int)MathF.Floor(c.YMin + offset.Y);
        return new RectInt(x0, y0, (int)MathF.Ceiling(c.XMax + offset.X) - x0, (int)MathF.Ceiling(c.YMax + offset.Y) - y0);
    }

    void DrawItem(UIRenderer renderer, CanvasItem item, Vector2 clipOffset, bool clips)
    {
        var graphic = item.Graphic;
        var tint = graphic.TintColor;
        var alpha = item.Alpha * tint.A;
        if (alpha <= 0) return;
        var mesh = graphic.GetMesh();
        var count = mesh.CurrentVertCount;
        if (count == 0 || mesh.CurrentIndexCount == 0) return;

        RectInt? clip = null;
        if (clips && item.Clip is { } c)
        {
            if (c.Width <= 0 || c.Height <= 0 || !c.Overlaps(graphic.RectTransform.WorldRect)) return;
            clip = PixelRect(c, clipOffset);
        }

        if (_vertices.Length < count) Array.Resize(ref _vertices, Math.Max(count, _vertices.Length * 2));
        var toWorld = graphic.Transform.LocalToWorld;
        var multiply = new Vector4(tint.R, tint.G, tint.B, alpha);
        var source = mesh.Vertices;
        for (var i = 0; i < count; i++)
        {
            var v = source[i];
            v.Position = Vector3.Transform(v.Position, toWorld);
            v.Color = Multiply(v.Color, multiply);
            _vertices[i] = v;
        }
        var indexCount = mesh.CurrentIndexCount;
        if (_indices.Length < indexCount) Array.Resize(ref _indices, Math.Max(indexCount, _indices.Length * 2));
        for (var i = 0; i < indexCount; i++) _indices[i] = mesh.Indices[i];

        _segments.Clear();
        graphic.GetSegments(_segments);
        foreach (var segment in _segments)
            renderer.Draw(_vertices.AsSpan(0, count), _indices.AsSpan(segment.IndexStart, segment.IndexCount), segment.Texture, graphic.Material, clip);
        GraphicsDrawn++;
    }

    static Color32 Multiply(Color32 c, Vector4 m) => new(
        (byte)MathF.Round(c.R * Math.Clamp(m.X, 0, 1)), (byte)MathF.Round(c.G * Math.Clamp(m.Y, 0, 1)),
        (byte)MathF.Round(c.B * Math.Clamp(m.Z, 0, 1)), (byte)MathF.Round(c.A * Math.Clamp(m.W, 0, 1)));

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        _device = null;
    }
}
