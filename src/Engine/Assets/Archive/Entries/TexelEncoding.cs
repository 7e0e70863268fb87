using System.Buffers;
using System.Buffers.Binary;
using K4os.Compression.LZ4;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>
/// The ready-for-upload form of texture entries (little-endian), so loading never decodes a picture:
/// <code>
/// "KTEX" | u16 version (1) | u8 format (TextureFormat) | u8 mip levels | u8 flags (1: readable, 2: repeats) | 3 bytes (0)
///        | u32 width | u32 height | u32 chunk size | u32 chunk count
///        | per chunk: u32 stored length, bit 31 set when LZ4-compressed
/// chunk bytes, in order
/// </code>
/// The texels are every mip level, level 0 first, as <see cref="Texture2D.GetRawTextureData"/> holds them, cut
/// into chunks of the chunk size (the last may be shorter). A chunk is stored LZ4-compressed only where that saves
/// at least an eighth of it, so pictures that do not compress cost no decompression. Texture entries without the
/// magic are PNG or JPEG pictures, as earlier bundles hold them. A texture not marked readable lets go of its CPU
/// copy once uploaded, so loaded bundles do not hold every picture twice. A texture that repeats (its
/// <see cref="Texture.WrapMode"/>) loads repeating, so tiled ground and walls keep their tiling.
/// </summary>
public static class TexelEncoding
{
    static ReadOnlySpan<byte> Magic => "KTEX"u8;
    const ushort Version = 1;
    const uint Compressed = 1u << 31;
    const byte Readable = 1;
    const byte Repeats = 2;
    const int MaxSide = 16384;
    const int MaxChunkSize = 16 << 20;

    /// <summary>Chunk size of new entries: large enough for LZ4 to find repeats, small enough to keep incompressible parts raw.</summary>
    public const int ChunkSize = 64 << 10;

    /// <summary>Bytes a reader needs to tell texels from a picture and to read the texel header.</summary>
    public const int HeaderSize = 28;

    public static bool IsTexels(ReadOnlySpan<byte> data) => data.StartsWith(Magic);

    /// <summary>The entry form of a texture's stored texels and mip levels; <paramref name="readable"/> textures keep their pixels after upload.</summary>
    public static byte[] Encode(Texture2D texture, bool readable = false, int chunkSize = ChunkSize)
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
        header[8] = (byte)((readable ? Readable : 0) | (texture.WrapMode == WrapMode.Repeat ? Repeats : 0));
        header[9..12].Clear();
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], texture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], texture.Height);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], chunkSize);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], chunkCount);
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
    public static Texture2D Decode(byte[] data, string name)
    {
        var reader = ArchiveEntryReader.FromMemory(data, name);
        var header = new byte[Math.Min(HeaderSize, data.Length)];
        reader.Read(header);
        return Decode(header, reader, name);
    }

    /// <summary>
    /// Rebuilds the texture from an entry whose first bytes (<paramref name="header"/>, up to the header's size) were
    /// read already: raw chunks are read straight into the texels, compressed ones through a pooled buffer, and the
    /// entry's checksum is verified once every byte was read.
    /// </summary>
    public static Texture2D Decode(ReadOnlySpan<byte> header, ArchiveEntryReader reader, string name)
    {
        var size = reader.Length;
        if (header.Length < HeaderSize) throw new InvalidDataException($"truncated: {size} bytes is too short for a texel header ({HeaderSize} bytes)");
        if (!IsTexels(header)) throw new InvalidDataException("not a texel entry (wrong magic bytes)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version) throw new InvalidDataException($"texel version {version} is not supported (this engine reads version {Version})");
        var format = (TextureFormat)header[6];
        if (!Enum.IsDefined(format)) throw new InvalidDataException($"unknown texture format {header[6]}");
        int levels = header[7];
        var flags = header[8];
        if ((flags & ~(Readable | Repeats)) != 0) throw new InvalidDataException($"unknown texel flags {flags}");
        var width = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        var chunkSize = BinaryPrimitives.ReadInt32LittleEndian(header[20..]);
        var chunkCount = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
            throw new InvalidDataException($"a size of {width}x{height} is outside 1x1 to {MaxSide}x{MaxSide}");
        var fullChain = TextureFormatInfo.FullChainLevels(width, height);
        if (levels < 1 || levels > fullChain) throw new InvalidDataException($"{levels} mip levels; a {width}x{height} texture has 1 to {fullChain}");
        if (chunkSize is < 1 or > MaxChunkSize) throw new InvalidDataException($"a chunk size of {chunkSize} is outside 1 to {MaxChunkSize}");
        var total = format.StorageBytes(width, height, levels);
        if (total > Array.MaxLength) throw new InvalidDataException($"{total} texel bytes is too large to load");
        if (chunkCount != (total + chunkSize - 1) / chunkSize)
            throw new InvalidDataException($"{chunkCount} chunks cannot hold the {total} texel bytes of {levels} {width}x{height} {format} level(s) in chunks of {chunkSize}");
        if (4L * chunkCount > reader.Remaining)
            throw new InvalidDataException($"truncated: the chunk table needs {HeaderSize + 4L * chunkCount} bytes, the entry has {size}");

        var table = ArrayPool<byte>.Shared.Rent(4 * chunkCount);
        byte[]? packed = null;
        try
        {
            reader.Read(table.AsSpan(0, 4 * chunkCount));
            long stored = 0;
            for (var i = 0; i < chunkCount; i++) stored += BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(4 * i)) & ~Compressed;
            if (stored != reader.Remaining)
                throw new InvalidDataException(stored > reader.Remaining
                    ? $"truncated: the chunks need {stored} bytes after the chunk table, the entry has {reader.Remaining}"
                    : $"{reader.Remaining - stored} bytes after the last chunk");

            // Textures that let go of their pixels after upload hand the array back, so loading many reuses a few.
            var readable = (flags & Readable) != 0;
            var texels = readable ? GC.AllocateUninitializedArray<byte>((int)total) : ArrayPool<byte>.Shared.Rent((int)total);
            for (var i = 0; i < chunkCount; i++)
            {
                var entry = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(4 * i));
                var length = (int)(entry & ~Compressed);
                var target = texels.AsSpan(i * chunkSize, (int)Math.Min(chunkSize, total - (long)i * chunkSize));
                if ((entry & Compressed) == 0)
                {
                    if (length != target.Length) throw new InvalidDataException($"chunk {i} holds {length} bytes, not {target.Length}");
                    reader.Read(target);
                    continue;
                }
                if (packed is null || packed.Length < length)
                {
                    if (packed is not null) ArrayPool<byte>.Shared.Return(packed);
                    packed = ArrayPool<byte>.Shared.Rent(length);
                }
                reader.Read(packed.AsSpan(0, length));
                if (LZ4Codec.Decode(packed.AsSpan(0, length), target) != target.Length)
                    throw new InvalidDataException($"chunk {i} is damaged: its LZ4 data does not give {target.Length} bytes");
            }
            reader.Verify();
            var texture = readable
                ? Texture2D.FromRawData(width, height, format, levels, texels)
                : Texture2D.FromPooledRawData(width, height, format, levels, texels);
            texture.Name = name;
            if ((flags & Repeats) != 0) texture.WrapMode = WrapMode.Repeat;
            return texture;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(table);
            if (packed is not null) ArrayPool<byte>.Shared.Return(packed);
        }
    }
}
