using System.Buffers.Binary;

namespace Prismel;

/// <summary>
/// Reads true-colour TGA images, uncompressed or run-length encoded, 24 or 32 bits, into RGBA bytes with the rows
/// in the order stored: bake tools write them bottom row first, the texture's own order, and the origin flag of
/// the header is not followed. Every count in the file is checked against the pixels still to come and
/// the bytes left in the stream, so a damaged file fails with a message instead of reading past its end.
/// </summary>
static class TgaReader
{
    public const string DepthError = "TGA texture had non 32/24 bit depth.";
    public const int MaxSide = 16384;

    const int HeaderSize = 18;
    const byte NoImageType = 0;
    const byte Uncompressed = 2;
    const byte RunLength = 10;

    public readonly record struct Image(int Width, int Height, byte[] Rgba);

    public static Image Read(Stream stream)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        ReadExactly(stream, header, "the 18-byte header");
        var idLength = header[0];
        var colorMapType = header[1];
        var imageType = header[2];
        int width = BinaryPrimitives.ReadInt16LittleEndian(header[12..]);
        int height = BinaryPrimitives.ReadInt16LittleEndian(header[14..]);
        var bitsPerPixel = header[16];

        if (bitsPerPixel is not (32 or 24)) throw new InvalidDataException(DepthError);
        if (colorMapType != 0) throw Fail($"colour-mapped images (colour-map type {colorMapType}) are not read");
        // Some minimal writers leave the image type 0; their pixels follow the header as in type 2.
        if (imageType is not (NoImageType or Uncompressed or RunLength)) throw Fail($"image type {imageType} is not read, only true colour (2) and run-length true colour (10)");
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw Fail($"size {width}x{height} is outside 1 to {MaxSide} on each side");

        var bytesPerPixel = bitsPerPixel / 8;
        var pixels = (long)width * height;
        // Even the densest run-length data needs one packet byte and one pixel per 128 pixels.
        var leastData = idLength + (imageType != RunLength ? pixels * bytesPerPixel : (pixels + 127) / 128 * (1 + bytesPerPixel));
        if (stream.CanSeek && stream.Length - stream.Position < leastData)
            throw Fail($"{stream.Length - stream.Position} bytes follow the header, a {width}x{height} {bitsPerPixel}-bit image needs at least {leastData}");
        Skip(stream, idLength);

        var stored = new byte[pixels * bytesPerPixel];
        if (imageType == RunLength) DecodeRuns(stream, stored, bytesPerPixel);
        else ReadExactly(stream, stored, "the pixels");
        return new Image(width, height, ToRgba(stored, bytesPerPixel));
    }

    static void DecodeRuns(Stream stream, byte[] stored, int bytesPerPixel)
    {
        Span<byte> pixel = stackalloc byte[4];
        var at = 0;
        while (at < stored.Length)
        {
            var packet = stream.ReadByte();
            if (packet < 0) throw Fail($"the run-length data ends after {at / bytesPerPixel} of {stored.Length / bytesPerPixel} pixels");
            var count = (packet & 0x7F) + 1;
            var length = count * bytesPerPixel;
            if (length > stored.Length - at)
                throw Fail($"a run of {count} pixels at pixel {at / bytesPerPixel} goes past the image's {stored.Length / bytesPerPixel} pixels");
            if ((packet & 0x80) == 0)
            {
                ReadExactly(stream, stored.AsSpan(at, length), "a raw run");
            }
            else
            {
                ReadExactly(stream, pixel[..bytesPerPixel], "a repeated pixel");
                for (var i = 0; i < count; i++) pixel[..bytesPerPixel].CopyTo(stored.AsSpan(at + i * bytesPerPixel));
            }
            at += length;
        }
    }

    static byte[] ToRgba(byte[] stored, int bytesPerPixel)
    {
        var count = stored.Length / bytesPerPixel;
        var rgba = new byte[count * 4];
        for (var i = 0; i < count; i++)
        {
            var from = i * bytesPerPixel;
            var to = i * 4;
            rgba[to] = stored[from + 2];
            rgba[to + 1] = stored[from + 1];
            rgba[to + 2] = stored[from];
            rgba[to + 3] = bytesPerPixel == 4 ? stored[from + 3] : (byte)255;
        }
        return rgba;
    }

    static void ReadExactly(Stream stream, Span<byte> destination, string what)
    {
        var done = 0;
        while (done < destination.Length)
        {
            var read = stream.Read(destination[done..]);
            if (read == 0) throw Fail($"the file ends inside {what} ({done} of {destination.Length} bytes)");
            done += read;
        }
    }

    static void Skip(Stream stream, int count)
    {
        Span<byte> scratch = stackalloc byte[256];
        ReadExactly(stream, scratch[..count], "the image id");
    }

    static InvalidDataException Fail(string reason) => new("TGA texture cannot be read: " + reason);
}
