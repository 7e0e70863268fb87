using KernoEngine.Core;
using KernoEngine.Graphics;

/// <summary>Bilinear resampling of a picked photo to the size the scripts asked for.</summary>
public static class PhotoScaler
{
    /// <summary>
    /// A new <paramref name="width"/> × <paramref name="height"/> texture; pixel (i, j) takes the source colour at
    /// (i / width, j / height) in normalised coordinates, filtered between the four nearest source pixels.
    /// </summary>
    public static Texture2D Scale(Texture2D source, int width, int height)
    {
        var result = new Texture2D(width, height);
        var pixels = source.GetPixels32();
        var scaled = new Color32[width * height];
        for (var j = 0; j < height; j++)
        for (var i = 0; i < width; i++)
            scaled[j * width + i] = Sample(pixels, source.Width, source.Height, (float)i / width, (float)j / height);
        result.SetPixels32(scaled);
        return result;
    }

    static Color32 Sample(Color32[] pixels, int w, int h, float u, float v)
    {
        // Texel centres sit at half-pixel offsets; outside them the edge texels are repeated.
        var x = u * w - 0.5f;
        var y = v * h - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var a = Texel(pixels, w, h, x0, y0);
        var b = Texel(pixels, w, h, x0 + 1, y0);
        var c = Texel(pixels, w, h, x0, y0 + 1);
        var d = Texel(pixels, w, h, x0 + 1, y0 + 1);
        return new Color32(
            Mix(a.R, b.R, c.R, d.R, fx, fy), Mix(a.G, b.G, c.G, d.G, fx, fy),
            Mix(a.B, b.B, c.B, d.B, fx, fy), Mix(a.A, b.A, c.A, d.A, fx, fy));
    }

    static Color32 Texel(Color32[] pixels, int w, int h, int x, int y) =>
        pixels[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];

    static byte Mix(byte a, byte b, byte c, byte d, float fx, float fy)
    {
        var bottom = a + (b - a) * fx;
        var top = c + (d - c) * fx;
        return (byte)Math.Clamp(MathF.Round(bottom + (top - bottom) * fy), 0f, 255f);
    }
}
