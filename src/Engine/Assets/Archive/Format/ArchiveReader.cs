/*
 * Opens an archive from a file or from memory and hands out its entries. OpenFile and OpenMemory
 * wrap the bytes in an IArchiveSource and pass it to Open, which checks the header, verifies the
 * index checksum and only then parses the index through IndexCursor. The private constructor
 * groups the parsed entries by name for Find and Contains. Entry data is not checked until it is
 * read through OpenEntry or Read, which add the data start to an entry's offset to get its
 * position in the source.
 */
using System.Buffers.Binary;

namespace KernoEngine.Assets;

/// <summary>
/// An opened archive: the index is read and checked at once, entry bytes only when asked for. Every offset and
/// length is checked against the archive's size, and every entry against its checksum, so a damaged archive
/// fails with an <see cref="ArchiveException"/> naming the archive and the entry. Reads are safe from any thread.
/// </summary>
public sealed class ArchiveReader : IDisposable
{
    /// <summary>
    /// Owned by the reader once it is constructed; Dispose closes it.
    /// </summary>
    readonly IArchiveSource _source;
    /// <summary>
    /// Header size plus index length. Entry offsets count from here, so each one needs this added
    /// before it is a source position.
    /// </summary>
    readonly long _dataStart;
    /// <summary>
    /// One name may hold several entries of different types, hence a list per name. Keys ignore
    /// case, matching the uniqueness rule that Open enforces.
    /// </summary>
    readonly Dictionary<string, List<ArchiveEntry>> _byName;

    /// <summary>
    /// Expects entries that Open has already checked; nothing is validated again here.
    /// </summary>
    ArchiveReader(IArchiveSource source, string archive, string bundleName, ArchiveEntry[] entries, long dataStart)
    {
        _source = source;
        Archive = archive;
        BundleName = bundleName;
        Entries = entries;
        _dataStart = dataStart;
        _byName = new Dictionary<string, List<ArchiveEntry>>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in entries)
        {
            if (!_byName.TryGetValue(entry.Name, out var list)) _byName[entry.Name] = list = [];
            list.Add(entry);
        }
    }

    /// <summary>What errors call the archive: the file (with its offset) or "memory".</summary>
    public string Archive { get; }
    /// <summary>The name the writer gave the archive; may be empty.</summary>
    public string BundleName { get; }
    public IReadOnlyList<ArchiveEntry> Entries { get; }

    /// <summary>Opens the archive that starts <paramref name="offset"/> bytes into a file; the file stays open until disposed.</summary>
    public static ArchiveReader OpenFile(string path, long offset = 0)
    {
        var archive = offset == 0 ? path : $"{path}@{offset}";
        // Checked before the file is opened, so there is no handle to release on this path.
        if (offset < 0) throw new ArchiveException(archive, null, $"offset {offset} is negative");
        Microsoft.Win32.SafeHandles.SafeFileHandle handle;
        try { handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ArchiveException(archive, null, $"cannot open the file: {e.Message}", e);
        }
        try
        {
            var fileLength = RandomAccess.GetLength(handle);
            // An offset equal to the file length passes here and leaves a source of zero bytes,
            // which Open then rejects as too short for a header.
            if (offset > fileLength) throw new ArchiveException(archive, null, $"offset {offset} is beyond the file's {fileLength} bytes");
            FileArchiveSource source;
            // The constructor already reads the head of the archive, so a disk error can surface
            // here, before Open has its own error translation in place.
            try { source = new FileArchiveSource(handle, offset, fileLength - offset); }
            catch (IOException e) { throw new ArchiveException(archive, null, $"read failed: {e.Message}", e); }
            return Open(source, archive);
        }
        catch
        {
            // Until a reader is returned nobody else will close the handle, so every failure after
            // opening it must pass through here. On success the source owns it.
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Opens an archive held in memory; the bytes are used in place, not copied.</summary>
    public static ArchiveReader OpenMemory(ReadOnlyMemory<byte> bytes, string archive = "memory") => Open(new MemoryArchiveSource(bytes), archive);

    /// <summary>
    /// The checks run in dependency order: each size is bounded before it is used to allocate or
    /// subtract, and the index is parsed only after its checksum matches.
    /// </summary>
    static ArchiveReader Open(IArchiveSource source, string archive)
    {
        if (source.Length < ArchiveLayout.HeaderSize)
            throw new ArchiveException(archive, null, $"{source.Length} bytes is too short for an archive header ({ArchiveLayout.HeaderSize} bytes)");
        Span<byte> header = stackalloc byte[ArchiveLayout.HeaderSize];
        ReadExact(source, 0, header, archive, null);
        if (!header[..4].SequenceEqual(ArchiveLayout.Magic))
            throw new ArchiveException(archive, null, "not an archive (wrong magic bytes)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version is < ArchiveLayout.OldestVersion or > ArchiveLayout.Version)
            throw new ArchiveException(archive, null, $"version {version} is not supported (this engine reads versions {ArchiveLayout.OldestVersion} to {ArchiveLayout.Version})");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        // The checksum covers the index but not the header, so count and index length may be
        // damaged values and are limited before anything is allocated from them.
        if (count > ArchiveLayout.MaxEntries)
            throw new ArchiveException(archive, null, $"{count} entries is more than the limit of {ArchiveLayout.MaxEntries}");
        if (indexLength > ArchiveLayout.MaxIndexBytes)
            throw new ArchiveException(archive, null, $"an index of {indexLength} bytes is more than the limit of {ArchiveLayout.MaxIndexBytes}");
        if (indexLength > source.Length - ArchiveLayout.HeaderSize)
            throw new ArchiveException(archive, null, $"truncated: the index needs {indexLength} bytes, {source.Length - ArchiveLayout.HeaderSize} remain");
        // Each entry record takes at least 23 bytes and the bundle name's length field 2, so 3
        // entries need an index of at least 71 bytes. This keeps the entry array below in
        // proportion to the index actually present.
        if ((long)count * ArchiveLayout.MinEntrySize + 2 > indexLength)
            throw new ArchiveException(archive, null, $"an index of {indexLength} bytes cannot hold {count} entries");

        var index = new byte[indexLength];
        ReadExact(source, ArchiveLayout.HeaderSize, index, archive, null);
        if (Crc32C.Compute(index) != indexCrc) throw new ArchiveException(archive, null, "the index is damaged (checksum mismatch)");

        var dataStart = ArchiveLayout.HeaderSize + (long)indexLength;
        var dataLength = source.Length - dataStart;
        var cursor = new IndexCursor(index, archive);
        // Null marks the bundle name, the one name that may be empty.
        var bundleName = cursor.Name(null);
        var entries = new ArchiveEntry[count];
        var seen = new HashSet<(string, ArchiveEntryType)>(new NameTypeComparer());
        for (var i = 0; i < count; i++)
        {
            // Until the name is decoded, errors identify the entry by its position, such as "#0"
            // for the first.
            var name = cursor.Name($"#{i}");
            var type = (ArchiveEntryType)cursor.Byte(name);
            if (!Enum.IsDefined(type)) throw new ArchiveException(archive, name, $"unknown entry type {(byte)type}");
            var offset = cursor.UInt64(name);
            var length = cursor.UInt64(name);
            var crc = cursor.UInt32(name);
            // Testing the offset first keeps the subtraction from wrapping, and subtracting avoids
            // a sum that could overflow. With 100 data bytes, offset 90 and length 20 fail because
            // only 10 remain, while an empty entry at offset 100 passes. The casts to long below
            // rely on this check.
            if (offset > (ulong)dataLength || length > (ulong)dataLength - offset)
                throw new ArchiveException(archive, name, $"its bytes ({offset}+{length}) lie outside the {dataLength} data bytes; the archive is truncated or damaged");
            if (!seen.Add((name, type))) throw new ArchiveException(archive, name, $"a second {type} entry of that name");
            entries[i] = new ArchiveEntry(name, type, (long)offset, (long)length, crc);
        }
        // Leftover bytes mean the entry count and the index disagree, even though the checksum
        // matched.
        if (!cursor.AtEnd) throw new ArchiveException(archive, null, "the index has bytes after its last entry");
        return new ArchiveReader(source, archive, bundleName, entries, dataStart);
    }

    /// <summary>
    /// True when an entry of any type has this name, ignoring case.
    /// </summary>
    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>The entries called <paramref name="name"/> (one per type at most), in index order.</summary>
    public IReadOnlyList<ArchiveEntry> Find(string name) => _byName.TryGetValue(name, out var list) ? list : [];

    /// <summary>The entry's bytes, checked against its checksum.</summary>
    public byte[] Read(ArchiveEntry entry)
    {
        var reader = OpenEntry(entry);
        var bytes = reader.ReadToEnd();
        // Comes after the last byte is read, because the checksum covers the whole entry.
        reader.Verify();
        return bytes;
    }

    /// <summary>True for an entry of at most a kilobyte whose bytes are held in memory, so reading it waits for no file.</summary>
    public bool IsSmallAndInMemory(ArchiveEntry entry) => entry.Length <= 1024 && _source.InMemory(_dataStart + entry.Offset, entry.Length);

    /// <summary>A reader of the entry's bytes in pieces, checked against its checksum by <see cref="ArchiveEntryReader.Verify"/>.</summary>
    public ArchiveEntryReader OpenEntry(ArchiveEntry entry) => new(_source, _dataStart + entry.Offset, entry.Length, entry.Crc, Archive, entry.Name);

    /// <summary>
    /// Closes the source only; Entries, Contains and Find still answer from the index held in
    /// memory.
    /// </summary>
    public void Dispose() => _source.Dispose();

    /// <summary>
    /// Turns the source's failures into an ArchiveException that names the archive and entry.
    /// EndOfStreamException is itself an IOException, so its clause must stay ahead of the general
    /// one; the filter lets an ArchiveException through unwrapped.
    /// </summary>
    internal static void ReadExact(IArchiveSource source, long position, Span<byte> destination, string archive, string? entry)
    {
        try { source.Read(position, destination); }
        catch (EndOfStreamException e) { throw new ArchiveException(archive, entry, "truncated: the file ended early", e); }
        catch (ObjectDisposedException e) { throw new ArchiveException(archive, entry, "the archive was closed", e); }
        catch (IOException e) when (e is not ArchiveException) { throw new ArchiveException(archive, entry, $"read failed: {e.Message}", e); }
    }

    /// <summary>
    /// Equality and hash code must both ignore the name's case, or duplicates differing only in
    /// case would land in different buckets and go unnoticed.
    /// </summary>
    sealed class NameTypeComparer : IEqualityComparer<(string, ArchiveEntryType)>
    {
        public bool Equals((string, ArchiveEntryType) a, (string, ArchiveEntryType) b) =>
            a.Item2 == b.Item2 && StringComparer.OrdinalIgnoreCase.Equals(a.Item1, b.Item1);

        public int GetHashCode((string, ArchiveEntryType) key) => HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(key.Item1), key.Item2);
    }

    /// <summary>Reads index fields, failing with the archive and entry named when the index runs out.</summary>
    struct IndexCursor(byte[] index, string archive)
    {
        /// <summary>
        /// Advanced by Take. The cursor is a mutable struct, so a copy would move on separately;
        /// keep it in one local variable.
        /// </summary>
        int _position;

        public readonly bool AtEnd => _position == index.Length;

        /// <summary>
        /// A null entry means the bundle name is being read, which lifts the ban on empty names.
        /// </summary>
        public string Name(string? entry)
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, entry));
            if (length > ArchiveLayout.MaxNameBytes) throw new ArchiveException(archive, entry, $"a name of {length} bytes is longer than {ArchiveLayout.MaxNameBytes}");
            if (entry is not null && length == 0) throw new ArchiveException(archive, entry, "the entry has an empty name");
            // The strict decoder throws on malformed bytes instead of substituting replacement
            // characters, which could make two different names look equal.
            try { return ArchiveLayout.StrictUtf8.GetString(Take(length, entry)); }
            catch (System.Text.DecoderFallbackException e) { throw new ArchiveException(archive, entry, "a name is not valid UTF-8", e); }
        }

        public byte Byte(string entry) => Take(1, entry)[0];
        public ulong UInt64(string entry) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, entry));
        public uint UInt32(string entry) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, entry));

        /// <summary>
        /// Every field read goes through here, so this is the only bounds check. With 2 bytes left,
        /// a 4-byte field throws and the position stays put. The span is a view of the index array,
        /// not a copy.
        /// </summary>
        ReadOnlySpan<byte> Take(int count, string? entry)
        {
            if (count > index.Length - _position) throw new ArchiveException(archive, entry, "the index ends inside an entry record");
            var span = index.AsSpan(_position, count);
            _position += count;
            return span;
        }
    }
}
