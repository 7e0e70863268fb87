using System.Numerics;
using StbImageWriteSharp;

namespace KernoWorldMaker.Pictures;

/// <summary>An RGBA picture made from code, pixel (0, 0) at the bottom left as the engine's texture coordinates run.</summary>
public sealed class Picture(int width, int height)
{
    readonly byte[] _rgba = new byte[width * height * 4];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Sets a pixel from components in [0, 1] (clamped).</summary>
    public void Set(int x, int y, Vector4 color)
    {
        var at = (y * Width + x) * 4;
        _rgba[at] = Byte(color.X);
        _rgba[at + 1] = Byte(color.Y);
        _rgba[at + 2] = Byte(color.Z);
        _rgba[at + 3] = Byte(color.W);
    }

    /// <summary>Fills every pixel from its texture coordinate at the pixel's centre.</summary>
    public Picture Fill(Func<float, float, Vector4> color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Set(x, y, color((x + 0.5f) / Width, (y + 0.5f) / Height));
        return this;
    }

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public byte[] EncodePng()
    {
        var topDown = new byte[_rgba.Length];
        var row = Width * 4;
        for (var y = 0; y < Height; y++) Array.Copy(_rgba, y * row, topDown, (Height - 1 - y) * row, row);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topDown, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
