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

public enum TextureFormat
{
    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    Rgba32,
    /// <summary>One byte per pixel, sampled as white with that alpha.</summary>
    Alpha8,
}

public static class TextureFormatInfo
{
    public static int BytesPerPixel(this TextureFormat format) => format switch
    {
        TextureFormat.Rgba32 => 4,
        TextureFormat.Alpha8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format"),
    };
}
