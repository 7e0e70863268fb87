/*
 * Turns block-compressed texture data into plain RGBA bytes with a software decoder. DecodeLevels
 * walks a mip chain stored level after level, sizes each slice through TextureFormatInfo and hands
 * it to DecodeRgba, which decodes one image at a time.
 */
using System.Runtime.InteropServices;
using BCnEncoder.Decoder;
using BCnEncoder.Shared;

namespace KernoEngine.Graphics;

/// <summary>Decodes block-compressed texels to RGBA on the CPU, for devices without the format and for reading pixels.</summary>
internal static class TextureBlocks
{
    /// <summary>
    /// Throws ArgumentOutOfRangeException for Rgba32 and Alpha8, so callers check IsBlockCompressed
    /// first.
    /// </summary>
    public static byte[] DecodeRgba(TextureFormat format, ReadOnlySpan<byte> blocks, int width, int height)
    {
        var compression = format switch
        {
            TextureFormat.Bc1 => CompressionFormat.Bc1,
            TextureFormat.Bc3 => CompressionFormat.Bc3,
            TextureFormat.Bc7 => CompressionFormat.Bc7,
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "not a block-compressed format"),
        };
        var colors = new BcDecoder().DecodeRaw(blocks.ToArray(), width, height, compression);
        // Each decoded colour is four bytes, so the array is reinterpreted as bytes and copied
        // out.
        return MemoryMarshal.AsBytes(colors.AsSpan()).ToArray();
    }

    /// <summary>Every level decoded to RGBA, level 0 first, as an Rgba32 texture stores them.</summary>
    public static byte[] DecodeLevels(TextureFormat format, ReadOnlySpan<byte> texels, int width, int height, int levels)
    {
        var result = new byte[TextureFormat.Rgba32.StorageBytes(width, height, levels)];
        long from = 0, to = 0;
        for (var level = 0; level < levels; level++)
        {
            var (w, h) = (TextureFormatInfo.MipSize(width, level), TextureFormatInfo.MipSize(height, level));
            // Source and output advance at different rates: a 5×5 Bc1 level reads 2×2 blocks, 32
            // bytes, but writes 5×5×4 = 100.
            var size = (int)format.LevelBytes(w, h);
            var rgba = DecodeRgba(format, texels.Slice((int)from, size), w, h);
            rgba.CopyTo(result.AsSpan((int)to));
            from += size;
            to += rgba.Length;
        }
        return result;
    }
}
