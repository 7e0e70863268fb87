namespace KernoEngine.Graphics;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum WrapMode
{
    Clamp,
    Repeat,
}

/// <summary>How a texture's texels are laid out; stored texture entries keep the number, so values never change meaning.</summary>
public enum TextureFormat : byte
{
    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    Rgba32 = 0,
    /// <summary>One byte per pixel, sampled as white with that alpha.</summary>
    Alpha8 = 1,
    /// <summary>BC1 (DXT1) blocks: 8 bytes for each 4×4 pixels, opaque colour.</summary>
    Bc1 = 2,
    /// <summary>BC3 (DXT5) blocks: 16 bytes for each 4×4 pixels, colour with smooth alpha.</summary>
    Bc3 = 3,
    /// <summary>BC7 (BPTC) blocks: 16 bytes for each 4×4 pixels, colour and alpha at high quality.</summary>
    Bc7 = 4,
}

public static class TextureFormatInfo
{
    /// <summary>Bytes per pixel of an uncompressed format.</summary>
    public static int BytesPerPixel(this TextureFormat format) => format switch
    {
        TextureFormat.Rgba32 => 4,
        TextureFormat.Alpha8 => 1,
        TextureFormat.Bc1 or TextureFormat.Bc3 or TextureFormat.Bc7 => throw new ArgumentException($"{format} stores 4x4 blocks, not pixels", nameof(format)),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format"),
    };

    public static bool IsBlockCompressed(this TextureFormat format) => format is TextureFormat.Bc1 or TextureFormat.Bc3 or TextureFormat.Bc7;

    /// <summary>Bytes of one mip level of <paramref name="width"/>×<paramref name="height"/> (partial blocks take a whole block).</summary>
    public static long LevelBytes(this TextureFormat format, int width, int height) => format switch
    {
        TextureFormat.Bc1 => 8L * ((width + 3) / 4) * ((height + 3) / 4),
        TextureFormat.Bc3 or TextureFormat.Bc7 => 16L * ((width + 3) / 4) * ((height + 3) / 4),
        _ => (long)width * height * format.BytesPerPixel(),
    };

    /// <summary>Bytes of the first <paramref name="levels"/> mip levels, level 0 first, as a texture stores them.</summary>
    public static long StorageBytes(this TextureFormat format, int width, int height, int levels)
    {
        long total = 0;
        for (var level = 0; level < levels; level++) total += format.LevelBytes(MipSize(width, level), MipSize(height, level));
        return total;
    }

    /// <summary>The width or height of a mip level: halved per level, at least 1.</summary>
    public static int MipSize(int size, int level) => Math.Max(1, size >> level);

    /// <summary>How many levels a full chain down to 1×1 has.</summary>
    public static int FullChainLevels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(width, height))));
}
