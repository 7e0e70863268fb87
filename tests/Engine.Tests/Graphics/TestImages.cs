/*
 * Builds a minimal PNG in memory: signature, then header, pixel data and end chunks. Png lays out
 * the raw scanlines and compresses them, and Chunk frames each part with its length and a checksum
 * from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using KernoEngine.Core;

namespace KernoEngine.Tests.Graphics;

/// <summary>Image files built independently of the engine's codec, so decode tests do not trust the encoder.</summary>
internal static class TestImages
{
    /// <summary>An 8-bit RGBA PNG; <paramref name="topDownRows"/> lists rows as they appear on screen, top first.</summary>
    public static byte[] Png(Color32[][] topDownRows)
    {
        var height = topDownRows.Length;
        // The first row sets the width, so there must be at least one row and the others must
        // match its length.
        var width = topDownRows[0].Length;
        using var raw = new MemoryStream();
        foreach (var row in topDownRows)
        {
            // Each scanline starts with a filter byte; 0 means the pixels are stored unfiltered.
            raw.WriteByte(0);
            foreach (var c in row) raw.Write([c.R, c.G, c.B, c.A]);
        }
        using var compressed = new MemoryStream();
        // Disposing the compressor writes its last bytes, so this must finish before the
        // compressed data is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean RGBA; the remaining zero bytes select the standard
        // compression, filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream stream, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        stream.Write(length);
        // The checksum covers type and data but not the length, hence the joined buffer.
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        stream.Write(typeAndData);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeAndData));
        stream.Write(crc);
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
