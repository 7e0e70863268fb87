using System.Buffers.Binary;
using K4os.Compression.LZ4;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>
/// The ready-for-upload form of texture entries (little-endian), so loading never decodes a picture:
/// <code>
/// "KTEX" | u16 version (1) | u8 format (TextureFormat) | u8 mip levels | u32 width | u32 height
///        | u32 chunk size | u32 chunk count | per chunk: u32 stored length, bit 31 set when LZ4-compressed
/// chunk bytes, in order
/// </code>
/// The texels are every mip level, level 0 first, as <see cref="Texture2D.GetRawTextureData"/> holds them, cut
/// into chunks of the chunk size (the last may be shorter). A chunk is stored LZ4-compressed only where that saves
/// at least an eighth of it, so pictures that do not compress cost no decompression. Texture entries without the
/// magic are PNG or JPEG pictures, as earlier bundles hold them.
/// </summary>
public static class TexelEncoding
{
    static ReadOnlySpan<byte> Magic => "KTEX"u8;
    const ushort Version = 1;
    const int HeaderSize = 24;
    const uint Compressed = 1u << 31;
    const int MaxSide = 16384;
    const int MaxChunkSize = 16 << 20;

    /// <summary>Chunk size of new entries: large enough for LZ4 to find repeats, small enough to keep incompressible parts raw.</summary>
    public const int ChunkSize = 64 << 10;

    public static bool IsTexels(ReadOnlySpan<byte> data) => data.StartsWith(Magic);

    /// <summary>The entry form of a texture's stored texels and mip levels.</summary>
    public static byte[] Encode(Texture2D texture, int chunkSize = ChunkSize)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(chunkSize, MaxChunkSize);
        if (texture.Width > MaxSide || texture.Height > MaxSide)
            throw new ArgumentException($"'{texture.Name}': {texture.Width}x{texture.Height} is larger than {MaxSide}x{MaxSide}", nameof(texture));
        ReadOnlySpan<byte> texels = texture.GetRawTextureData();
        var chunkCount = (texels.Length + chunkSize - 1) / chunkSize;
        var table = new uint[chunkCount];
        var stored = new List<byte[]>(chunkCount);
        var scratch = new byte[LZ4Codec.MaximumOutputSize(Math.Min(chunkSize, texels.Length))];
        for (var i = 0; i < chunkCount; i++)
        {
            var raw = texels.Slice(i * chunkSize, Math.Min(chunkSize, texels.Length - i * chunkSize));
            var packed = LZ4Codec.Encode(raw, scratch, LZ4Level.L09_HC);
            var pays = packed > 0 && packed <= raw.Length - raw.Length / 8;
            stored.Add(pays ? scratch[..packed] : raw.ToArray());
            table[i] = (uint)stored[i].Length | (pays ? Compressed : 0);
        }

        using var stream = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        header[6] = (byte)texture.Format;
        header[7] = (byte)texture.StoredLevels;
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], texture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], texture.Height);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], chunkSize);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], chunkCount);
        stream.Write(header);
        Span<byte> field = stackalloc byte[4];
        foreach (var entry in table)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(field, entry);
            stream.Write(field);
        }
        foreach (var chunk in stored) stream.Write(chunk);
        return stream.ToArray();
    }

    /// <summary>Rebuilds the texture; damaged or truncated data throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < HeaderSize) throw new InvalidDataException($"truncated: {data.Length} bytes is too short for a texel header ({HeaderSize} bytes)");
        if (!IsTexels(data)) throw new InvalidDataException("not a texel entry (wrong magic bytes)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) throw new InvalidDataException($"texel version {version} is not supported (this engine reads version {Version})");
        var format = (TextureFormat)data[6];
        if (!Enum.IsDefined(format)) throw new InvalidDataException($"unknown texture format {data[6]}");
        int levels = data[7];
        var width = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        var chunkSize = BinaryPrimitives.ReadInt32LittleEndian(data[16..]);
        var chunkCount = BinaryPrimitives.ReadInt32LittleEndian(data[20..]);
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
            throw new InvalidDataException($"a size of {width}x{height} is outside 1x1 to {MaxSide}x{MaxSide}");
        var fullChain = TextureFormatInfo.FullChainLevels(width, height);
        if (levels < 1 || levels > fullChain) throw new InvalidDataException($"{levels} mip levels; a {width}x{height} texture has 1 to {fullChain}");
        if (chunkSize is < 1 or > MaxChunkSize) throw new InvalidDataException($"a chunk size of {chunkSize} is outside 1 to {MaxChunkSize}");
        var total = format.StorageBytes(width, height, levels);
        if (total > Array.MaxLength) throw new InvalidDataException($"{total} texel bytes is too large to load");
        if (chunkCount != (total + chunkSize - 1) / chunkSize)
            throw new InvalidDataException($"{chunkCount} chunks cannot hold the {total} texel bytes of {levels} {width}x{height} {format} level(s) in chunks of {chunkSize}");
        var tableEnd = HeaderSize + 4L * chunkCount;
        if (tableEnd > data.Length) throw new InvalidDataException($"truncated: the chunk table needs {tableEnd} bytes, the entry has {data.Length}");

        var texels = GC.AllocateUninitializedArray<byte>((int)total);
        var source = (int)tableEnd;
        for (var i = 0; i < chunkCount; i++)
        {
            var entry = BinaryPrimitives.ReadUInt32LittleEndian(data[(HeaderSize + 4 * i)..]);
            var length = (long)(entry & ~Compressed);
            if (length > data.Length - source)
                throw new InvalidDataException($"truncated: chunk {i} needs {length} bytes at {source}, the entry has {data.Length}");
            var stored = data.Slice(source, (int)length);
            var target = texels.AsSpan(i * chunkSize, (int)Math.Min(chunkSize, total - (long)i * chunkSize));
            if ((entry & Compressed) == 0)
            {
                if (stored.Length != target.Length) throw new InvalidDataException($"chunk {i} holds {stored.Length} bytes, not {target.Length}");
                stored.CopyTo(target);
            }
            else if (LZ4Codec.Decode(stored, target) != target.Length)
                throw new InvalidDataException($"chunk {i} is damaged: its LZ4 data does not give {target.Length} bytes");
            source += (int)length;
        }
        if (source != data.Length) throw new InvalidDataException($"{data.Length - source} bytes after the last chunk");
        var texture = Texture2D.FromRawData(width, height, format, levels, texels);
        texture.Name = name;
        return texture;
    }
}
