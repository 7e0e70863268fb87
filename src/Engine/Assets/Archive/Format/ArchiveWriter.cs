/*
 * Collects named entries in memory and writes them out as one archive. The typed Add helpers
 * encode their object and pass the bytes to Add, which checks the name, type and uniqueness and
 * stores a copy. WriteTo then lays out header, index and data in that order, building the index
 * first because the header carries its length and checksum. The limits enforced here mirror the
 * ones ArchiveReader checks on opening.
 */
using System.Buffers.Binary;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>
/// Builds an archive: entries (name, type, bytes) in the order added, written with their index and checksums.
/// The typed helpers encode the engine's own entry forms so tools and the engine agree on them.
/// </summary>
public sealed class ArchiveWriter
{
    /// <summary>
    /// Kept in the order added, which fixes both the index order and the data offsets.
    /// </summary>
    readonly List<(string Name, ArchiveEntryType Type, byte[] Data)> _entries = [];
    /// <summary>
    /// Holds "type number:name" keys, so the same name is allowed once per type. The number
    /// contains no colon, so a colon inside a name cannot make two different pairs collide.
    /// </summary>
    readonly HashSet<string> _keys = new(StringComparer.OrdinalIgnoreCase);

    public ArchiveWriter(string bundleName = "")
    {
        CheckName(bundleName, allowEmpty: true);
        BundleName = bundleName;
    }

    public string BundleName { get; }
    public int Count => _entries.Count;

    public void Add(string name, ArchiveEntryType type, ReadOnlySpan<byte> data)
    {
        CheckName(name, allowEmpty: false);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, $"'{name}': unknown entry type");
        if (!_keys.Add($"{(byte)type}:{name}")) throw new ArgumentException($"The archive already has a {type} entry named '{name}' (names ignore case)", nameof(name));
        if (_entries.Count == ArchiveLayout.MaxEntries) throw new InvalidOperationException($"An archive holds at most {ArchiveLayout.MaxEntries} entries");
        // A span cannot be stored in the list, and the copy lets the caller reuse its buffer
        // straight away.
        _entries.Add((name, type, data.ToArray()));
    }

    /// <summary>
    /// GetBytes adds no byte-order mark, so the entry holds only the text's own bytes.
    /// </summary>
    public void AddText(string name, string text) => Add(name, ArchiveEntryType.Text, System.Text.Encoding.UTF8.GetBytes(text));
    /// <summary>Adds a texture's texels and mip levels; a <paramref name="readable"/> one keeps its pixels on the CPU after upload.</summary>
    public void AddTexture(string name, Texture2D texture, bool readable = false) => Add(name, ArchiveEntryType.Texture, TexelEncoding.Encode(texture, readable));
    public void AddCubemap(string name, Cubemap cubemap)
    {
        // The strip is a temporary needed only for encoding; Add keeps the encoded bytes, so it
        // can be disposed on return.
        using var strip = cubemap.ToStrip();
        Add(name, ArchiveEntryType.Cubemap, TexelEncoding.Encode(strip));
    }

    public void AddMesh(string name, Mesh mesh) => Add(name, ArchiveEntryType.Mesh, MeshEncoding.Encode(mesh));
    public void AddAnimationClip(string name, Animation.AnimationClip clip) => Add(name, ArchiveEntryType.AnimationClip, AnimationClipEncoding.Encode(clip));
    public void AddSkeleton(string name, SkeletonData skeleton) => Add(name, ArchiveEntryType.Skeleton, EntryJson.Encode(skeleton));
    /// <summary>
    /// Stored as the data's own bytes, with no further encoding.
    /// </summary>
    public void AddNavMeshData(string name, Navigation.NavMeshData data) => Add(name, ArchiveEntryType.NavMeshData, data.Bytes);
    public void AddMaterial(string name, MaterialData material) => Add(name, ArchiveEntryType.Material, EntryJson.Encode(material));
    public void AddSprite(string name, SpriteData sprite) => Add(name, ArchiveEntryType.Sprite, EntryJson.Encode(sprite));
    public void AddSpriteAtlas(string name, SpriteAtlasData atlas) => Add(name, ArchiveEntryType.SpriteAtlas, EntryJson.Encode(atlas));

    /// <summary>Adds the manifest asset from each bundle's direct dependencies; the full lists are worked out here.</summary>
    public void AddManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies) =>
        Add(AssetBundleManifest.AssetName, ArchiveEntryType.Manifest, AssetBundleManifest.Encode(directDependencies));

    /// <summary>
    /// Leaves the entries unchanged and the stream open, so it can be called again. The stream is
    /// written front to back and need not support seeking.
    /// </summary>
    public void WriteTo(Stream stream)
    {
        using var index = new MemoryStream();
        WriteName(index, BundleName);
        // Relative to the first data byte, not the start of the archive: entries of 10, 0 and 5
        // bytes get offsets 0, 10 and 10.
        long offset = 0;
        // Shared by all the numeric fields; the checksum uses just its first 4 bytes.
        Span<byte> field = stackalloc byte[8];
        foreach (var (name, type, data) in _entries)
        {
            WriteName(index, name);
            index.WriteByte((byte)type);
            BinaryPrimitives.WriteUInt64LittleEndian(field, (ulong)offset);
            index.Write(field);
            BinaryPrimitives.WriteUInt64LittleEndian(field, (ulong)data.Length);
            index.Write(field);
            BinaryPrimitives.WriteUInt32LittleEndian(field, Crc32C.Compute(data));
            index.Write(field[..4]);
            offset += data.Length;
        }
        // Checked before the first write to the stream, so an oversized index leaves no partial
        // archive behind.
        if (index.Length > ArchiveLayout.MaxIndexBytes) throw new InvalidOperationException($"The index needs {index.Length} bytes, more than {ArchiveLayout.MaxIndexBytes}");

        Span<byte> header = stackalloc byte[ArchiveLayout.HeaderSize];
        ArchiveLayout.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], ArchiveLayout.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)index.Length);
        // GetBuffer avoids copying the index, but the buffer may be longer than what was written,
        // so it is cut to the stream's length before the checksum is taken.
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], Crc32C.Compute(index.GetBuffer().AsSpan(0, (int)index.Length)));
        stream.Write(header);
        index.WriteTo(stream);
        // Must follow the same order as the index loop, since the offsets were summed in that
        // order with no padding.
        foreach (var entry in _entries) stream.Write(entry.Data);
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// The cast to ushort cannot lose bits, because CheckName has already held every name to 1024
    /// bytes.
    /// </summary>
    static void WriteName(Stream stream, string name)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        stream.Write(length);
        stream.Write(bytes);
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters: 600 letters "é" take 1200 bytes and are
    /// refused.
    /// </summary>
    static void CheckName(string name, bool allowEmpty)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!allowEmpty && name.Length == 0) throw new ArgumentException("An entry name must not be empty", nameof(name));
        if (System.Text.Encoding.UTF8.GetByteCount(name) > ArchiveLayout.MaxNameBytes)
            throw new ArgumentException($"'{name}' is longer than {ArchiveLayout.MaxNameBytes} UTF-8 bytes", nameof(name));
    }
}
