using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>The hollow rectangle drawn for code points that no font has.</summary>
internal static class MissingGlyphBox
{
    /// <summary>Box relative to the pen on the baseline.</summary>
    public static RectInt Box(int pixelSize)
    {
        var margin = Math.Max(1, (int)MathF.Round(pixelSize * 0.06f));
        return new RectInt(margin, 0, Math.Max(3, (int)MathF.Round(pixelSize * 0.5f)), Math.Max(3, (int)MathF.Round(pixelSize * 0.7f)));
    }

    public static float Advance(int pixelSize)
    {
        var box = Box(pixelSize);
        return box.Width + 2 * box.X;
    }

    /// <summary>
    /// Draws the outline into top-down rows of the box grown by <paramref name="spread"/> on every side: coverage
    /// when the spread is 0, otherwise signed distances as a distance-field atlas holds them.
    /// </summary>
    public static void Render(int pixelSize, int spread, Span<byte> rows)
    {
        var box = Box(pixelSize);
        var stroke = Math.Max(1, pixelSize / 16);
        var (width, height) = (box.Width + 2 * spread, box.Height + 2 * spread);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Distance to the stroke ring, positive inside it: outside the outer edge, or inside the inner one.
            var (px, py) = (x + 0.5f - spread, y + 0.5f - spread);
            var outer = InsideDistance(px, py, 0, 0, box.Width, box.Height);
            var inner = InsideDistance(px, py, stroke, stroke, box.Width - stroke, box.Height - stroke);
            var distance = Math.Min(outer, -inner);
            rows[y * width + x] = spread == 0
                ? (distance > 0 ? (byte)255 : (byte)0)
                : (byte)Math.Clamp(MathF.Round(128 + distance * 127f / spread), 0, 255);
        }
    }

    // Signed distance from a point to a rectangle's edge, positive inside.
    static float InsideDistance(float x, float y, float x0, float y0, float x1, float y1)
    {
        var dx = Math.Max(x0 - x, x - x1);
        var dy = Math.Max(y0 - y, y - y1);
        if (dx <= 0 && dy <= 0) return -Math.Max(dx, dy);
        return -MathF.Sqrt(MathF.Pow(Math.Max(dx, 0), 2) + MathF.Pow(Math.Max(dy, 0), 2));
    }
}
