using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>What the image meshes need of a sprite: size and border in pixels, its UV rectangle, its density.</summary>
public readonly record struct SpriteGeometry(Vector2 Size, Vector4 Border, Rect Uv, float PixelsPerUnit)
{
    /// <summary>No sprite: the whole texture, no border, one pixel per unit.</summary>
    public static SpriteGeometry Plain(Vector2 size) => new(size, Vector4.Zero, new Rect(0, 0, 1, 1), 100);
}

/// <summary>Fills image meshes (simple, sliced, tiled, filled) for a rectangle in local space.</summary>
public static class ImageMesh
{
    public static void Simple(VertexHelper vh, Rect rect, Rect uv, Color32 color) =>
        vh.AddRect(rect.Min, rect.Max, uv.Min, uv.Max, color);

    /// <summary>The largest rectangle of the sprite's aspect inside <paramref name="rect"/>, placed by the pivot.</summary>
    public static Rect PreserveAspect(Rect rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var spriteRatio = spriteSize.X / spriteSize.Y;
        if (rect.Width / rect.Height > spriteRatio)
        {
            var width = rect.Height * spriteRatio;
            return rect with { X = rect.X + (rect.Width - width) * pivot.X, Width = width };
        }
        var height = rect.Width / spriteRatio;
        return rect with { Y = rect.Y + (rect.Height - height) * pivot.Y, Height = height };
    }

    /// <summary>Nine quads: corners keep their size (<paramref name="unitsPerPixel"/> canvas units per sprite pixel), edges and centre stretch.</summary>
    public static void Sliced(VertexHelper vh, Rect rect, SpriteGeometry sprite, float unitsPerPixel, bool fillCenter, Color32 color)
    {
        var border = sprite.Border * unitsPerPixel;
        // Borders wider than the rectangle shrink together so the corners meet instead of overlapping.
        var sx = border.X + border.Z;
        var sy = border.Y + border.W;
        if (sx > rect.Width && sx > 0) { border.X *= rect.Width / sx; border.Z *= rect.Width / sx; }
        if (sy > rect.Height && sy > 0) { border.Y *= rect.Height / sy; border.W *= rect.Height / sy; }

        Span<float> xs = [rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax];
        var uv = sprite.Uv;
        var du = sprite.Size.X > 0 ? uv.Width / sprite.Size.X : 0;
        var dv = sprite.Size.Y > 0 ? uv.Height / sprite.Size.Y : 0;
        Span<float> us = [uv.XMin, uv.XMin + sprite.Border.X * du, uv.XMax - sprite.Border.Z * du, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + sprite.Border.Y * dv, uv.YMax - sprite.Border.W * dv, uv.YMax];

        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
        {
            if (x == 1 && y == 1 && !fillCenter) continue;
            if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
            vh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
        }
    }

    /// <summary>Repeats the sprite at its own size from the lower-left corner; the last row and column are cut.</summary>
    public static void Tiled(VertexHelper vh, Rect rect, SpriteGeometry sprite, float unitsPerPixel, Color32 color)
    {
        var tile = sprite.Size * unitsPerPixel;
        if (tile.X <= 0 || tile.Y <= 0) { Simple(vh, rect, sprite.Uv, color); return; }
        var uv = sprite.Uv;
        for (var y = rect.YMin; y < rect.YMax - 1e-4f; y += tile.Y)
        for (var x = rect.XMin; x < rect.XMax - 1e-4f; x += tile.X)
        {
            var max = Vector2.Min(new Vector2(x, y) + tile, rect.Max);
            var part = (max - new Vector2(x, y)) / tile;
            vh.AddRect(new Vector2(x, y), max, uv.Min, uv.Min + uv.Size * part, color);
        }
    }

    /// <summary>
    /// The part <paramref name="amount"/> (0..1) of the rectangle. Horizontal origins: 0 left, 1 right; vertical: 0 bottom,
    /// 1 top; radial: the sweep starts pointing at 0 bottom, 1 right, 2 top, 3 left and turns clockwise or not.
    /// </summary>
    public static void Filled(VertexHelper vh, Rect rect, Rect uv, FillMethod method, int origin, bool clockwise, float amount, Color32 color)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var w = rect.Width * amount;
                var uw = uv.Width * amount;
                if (origin == 1) vh.AddRect(new Vector2(rect.XMax - w, rect.YMin), rect.Max, new Vector2(uv.XMax - uw, uv.YMin), uv.Max, color);
                else vh.AddRect(rect.Min, new Vector2(rect.XMin + w, rect.YMax), uv.Min, new Vector2(uv.XMin + uw, uv.YMax), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = rect.Height * amount;
                var vh2 = uv.Height * amount;
                if (origin == 1) vh.AddRect(new Vector2(rect.XMin, rect.YMax - h), rect.Max, new Vector2(uv.XMin, uv.YMax - vh2), uv.Max, color);
                else vh.AddRect(rect.Min, new Vector2(rect.XMax, rect.YMin + h), uv.Min, new Vector2(uv.XMax, uv.YMin + vh2), color);
                break;
            }
            default:
                Radial(vh, rect, uv, origin, clockwise, amount, color);
                break;
        }
    }

    static void Radial(VertexHelper vh, Rect rect, Rect uv, int origin, bool clockwise, float amount, Color32 color)
    {
        if (amount >= 1) { Simple(vh, rect, uv, color); return; }
        var center = rect.Center;
        var half = rect.Size / 2;
        var start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        var sign = clockwise ? -1f : 1f;
        var sweep = amount * MathF.Tau;

        // Fan from the centre over the boundary: the start point, every corner passed, the end point.
        Span<float> steps = stackalloc float[6];
        var count = 0;
        steps[count++] = 0;
        var cornerAngle = MathF.Atan2(half.Y, half.X);
        Span<float> corners = [cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle];
        Span<float> passed = stackalloc float[4];
        var passedCount = 0;
        foreach (var corner in corners)
        {
            var s = Wrap((corner - start) * sign);
            if (s > 0 && s < sweep) passed[passedCount++] = s;
        }
        passed[..passedCount].Sort();
        foreach (var s in passed[..passedCount]) steps[count++] = s;
        steps[count++] = sweep;

        var centerIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(center, 0), color, UvAt(rect, uv, center));
        for (var i = 0; i < count; i++)
        {
            var a = start + sign * steps[i];
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            var p = center + d * t;
            vh.AddVert(new Vector3(p, 0), color, UvAt(rect, uv, p));
            if (i > 0) vh.AddTriangle(centerIndex, centerIndex + i, centerIndex + i + 1);
        }
    }

    static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }

    static Vector2 UvAt(Rect rect, Rect uv, Vector2 p) =>
        uv.Min + uv.Size * new Vector2(rect.Width > 0 ? (p.X - rect.XMin) / rect.Width : 0, rect.Height > 0 ? (p.Y - rect.YMin) / rect.Height : 0);
}
