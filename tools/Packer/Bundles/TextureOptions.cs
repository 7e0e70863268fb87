using KernoEngine.Graphics;

namespace KernoPacker.Bundles;

/// <summary>
/// How a texture entry is stored: its texel format, whether its mip levels are made and stored with it, whether
/// the loaded texture keeps its pixels on the CPU after upload (for scripts that read them) and whether it repeats
/// beyond its edges (for surfaces that tile it).
/// </summary>
public sealed record TextureOptions(TextureFormat Format, bool MipMaps, bool Readable, bool Repeat = false)
{
    /// <summary>Lossless RGBA without mip levels, not readable: what the picture was, ready for upload.</summary>
    public static readonly TextureOptions Default = new(TextureFormat.Rgba32, MipMaps: false, Readable: false);

    /// <summary>The names bundles.json uses for the formats.</summary>
    public static readonly IReadOnlyDictionary<string, TextureFormat> Formats = new Dictionary<string, TextureFormat>(StringComparer.Ordinal)
    {
        ["rgba32"] = TextureFormat.Rgba32,
        ["bc1"] = TextureFormat.Bc1,
        ["bc3"] = TextureFormat.Bc3,
        ["bc7"] = TextureFormat.Bc7,
    };
}
