using BCnEncoder.Encoder;
using BCnEncoder.Shared;
using KernoEngine.Graphics;

namespace KernoPacker.Bundles;

/// <summary>
/// Turns a decoded picture into the texels a bundle stores: the mip levels when asked for (each a box-filtered
/// half of the one above), encoded into a block-compressed format when asked for. Rows stay bottom row first, as
/// the engine uploads them.
/// </summary>
public static class TextureBuilder
{
    public static Texture2D Build(Texture2D picture, TextureOptions options)
    {
        var texels = Texels(picture, options);
        texels.WrapMode = options.Repeat ? WrapMode.Repeat : WrapMode.Clamp;
        return texels;
    }

    static Texture2D Texels(Texture2D picture, TextureOptions options)
    {
        var (width, height) = (picture.Width, picture.Height);
        if (options.Format.IsBlockCompressed() && (width % 4 != 0 || height % 4 != 0))
            throw new ArgumentException($"{width}x{height} is not a multiple of 4 in both directions, as {options.Format} blocks need");
        if (options.Format == TextureFormat.Rgba32 && !options.MipMaps)
            return Texture2D.FromRawData(width, height, TextureFormat.Rgba32, 1, picture.GetPixelData().ToArray());
        var encoder = new BcEncoder(Compression(options.Format));
        encoder.OutputOptions.GenerateMipMaps = options.MipMaps;
        encoder.OutputOptions.Quality = CompressionQuality.BestQuality;
        var levels = encoder.EncodeToRawBytes(picture.GetPixelData(), width, height, PixelFormat.Rgba32);
        return Texture2D.FromRawData(width, height, options.Format, levels.Length, [.. levels.SelectMany(level => level)]);
    }

    static CompressionFormat Compression(TextureFormat format) => format switch
    {
        TextureFormat.Rgba32 => CompressionFormat.Rgba,
        TextureFormat.Bc1 => CompressionFormat.Bc1,
        TextureFormat.Bc3 => CompressionFormat.Bc3,
        TextureFormat.Bc7 => CompressionFormat.Bc7,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "not a format bundles store"),
    };
}
