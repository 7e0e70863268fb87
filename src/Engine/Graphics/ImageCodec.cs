/*
 * Converts between encoded images, whose rows come top first, and bottom-up RGBA arrays; both
 * directions share one in-place row flip, which undoes itself when applied twice.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace KernoEngine.Graphics;

/// <summary>PNG and JPEG decoding and PNG encoding of RGBA pixels stored bottom row first.</summary>
internal static class ImageCodec
{
    /// <summary>
    /// Bad input gives null and a message in `error` instead of an exception; only
    /// OutOfMemoryException passes through.
    /// </summary>
    public static byte[]? DecodeRgba(ReadOnlySpan<byte> data, out int width, out int height, out string? error)
    {
        width = height = 0;
        if (data.IsEmpty)
        {
            error = "the image data is empty";
            return null;
        }
        try
        {
            // Forcing four channels, whatever the file holds, makes `width * 4` the row size.
            var image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            width = image.Width;
            height = image.Height;
            FlipRows(image.Data, width * 4, height);
            error = null;
            return image.Data;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"the image data is not a readable PNG or JPEG ({e.Message})";
            return null;
        }
    }

    public static byte[] EncodePng(ReadOnlySpan<byte> rgbaBottomUp, int width, int height)
    {
        // The flip works in place, so it needs a writable copy.
        var topDown = rgbaBottomUp.ToArray();
        FlipRows(topDown, width * 4, height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static void FlipRows(Span<byte> pixels, int rowBytes, int rows)
    {
        // Rows over 4096 bytes (1024 RGBA pixels) use the heap to limit stack use.
        Span<byte> scratch = rowBytes <= 4096 ? stackalloc byte[rowBytes] : new byte[rowBytes];
        // Five rows swap 0 with 4 and 1 with 3, leaving 2; zero or one row needs no swap.
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * rowBytes, rowBytes);
            var b = pixels.Slice(bottom * rowBytes, rowBytes);
            a.CopyTo(scratch);
            b.CopyTo(a);
            scratch.CopyTo(b);
        }
    }
}
