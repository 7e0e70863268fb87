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

    /// <summary>Draws the outline into top-down rows of the box size.</summary>
    public static void Render(int pixelSize, Span<byte> rows)
    {
        var box = Box(pixelSize);
        var stroke = Math.Max(1, pixelSize / 16);
        for (var y = 0; y < box.Height; y++)
        for (var x = 0; x < box.Width; x++)
        {
            var edge = x < stroke || y < stroke || x >= box.Width - stroke || y >= box.Height - stroke;
            rows[y * box.Width + x] = edge ? (byte)255 : (byte)0;
        }
    }
}
