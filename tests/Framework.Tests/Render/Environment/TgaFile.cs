namespace Prismel.Tests.Render.Environment;

/// <summary>Writes small TGA files: the 18-byte header, an optional image id, then the given pixel bytes as stored.</summary>
static class TgaFile
{
    public const byte TopLeft = 0x20;

    public static byte[] Build(byte imageType, short width, short height, byte bits, byte[] body, byte descriptor = 0, byte[]? id = null, byte colorMapType = 0)
    {
        id ??= [];
        var header = new byte[18];
        header[0] = (byte)id.Length;
        header[1] = colorMapType;
        header[2] = imageType;
        BitConverter.TryWriteBytes(header.AsSpan(12), width);
        BitConverter.TryWriteBytes(header.AsSpan(14), height);
        header[16] = bits;
        header[17] = descriptor;
        return [.. header, .. id, .. body];
    }

    public static byte[] Uncompressed(short width, short height, byte bits, byte[] body, byte descriptor = 0) =>
        Build(2, width, height, bits, body, descriptor);

    public static byte[] RunLength(short width, short height, byte bits, byte[] body) => Build(10, width, height, bits, body);
}

/// <summary>A stream that cannot seek, so the reader cannot know its length beforehand.</summary>
sealed class ForwardOnlyStream(byte[] data) : MemoryStream(data, writable: false)
{
    public override bool CanSeek => false;
}
