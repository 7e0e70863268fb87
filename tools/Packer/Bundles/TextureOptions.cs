using KernoEngine.Graphics;

namespace KernoPacker.Bundles;

/// <summary>How a texture entry is stored: its texel format and whether its mip levels are made and stored with it.</summary>
public sealed record TextureOptions(TextureFormat Format, bool MipMaps)
{
    /// <summary>Lossless RGBA without mip levels: what the picture was, ready for upload.</summary>
    public static readonly TextureOptions Default = new(TextureFormat.Rgba32, MipMaps: false);

    /// <summary>The names bundles.json uses for the formats.</summary>
    public static readonly IReadOnlyDictionary<string, TextureFormat> Formats = new Dictionary<string, TextureFormat>(StringComparer.Ordinal)
    {
        ["rgba32"] = TextureFormat.Rgba32,
        ["bc1"] = TextureFormat.Bc1,
        ["bc3"] = TextureFormat.Bc3,
        ["bc7"] = TextureFormat.Bc7,
    };
}
