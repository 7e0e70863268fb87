namespace KernoEngine.Assets;

/// <summary>
/// Reads one entry front to back in pieces straight into their destinations, keeping a running checksum that
/// <see cref="Verify"/> compares once every byte was read, so large entries need no intermediate copy.
/// </summary>
public sealed class ArchiveEntryReader
{
    readonly IArchiveSource _source;
    readonly long _start;
    readonly uint? _crc;
    uint _running = Crc32C.Start;

    internal ArchiveEntryReader(IArchiveSource source, long start, long length, uint? crc, string archive, string entry)
    {
        _source = source;
        _start = start;
        _crc = crc;
        Length = length;
        Archive = archive;
        Entry = entry;
    }

    /// <summary>Reads bytes held in memory that carry no checksum (an entry's bytes already checked, or a tool's own).</summary>
    public static ArchiveEntryReader FromMemory(ReadOnlyMemory<byte> bytes, string entry) =>
        new(new MemoryArchiveSource(bytes), 0, bytes.Length, null, "memory", entry);

    public long Length { get; }
    public long Position { get; private set; }
    public long Remaining => Length - Position;
    public string Archive { get; }
    public string Entry { get; }

    /// <summary>Fills <paramref name="destination"/> with the next bytes; throws <see cref="ArchiveException"/> past the entry's end.</summary>
    public void Read(Span<byte> destination)
    {
        if (destination.Length > Remaining)
            throw new ArchiveException(Archive, Entry, $"truncated: {destination.Length} more bytes wanted at {Position}, the entry has {Length}");
        ArchiveReader.ReadExact(_source, _start + Position, destination, Archive, Entry);
        _running = Crc32C.Append(_running, destination);
        Position += destination.Length;
    }

    /// <summary>The rest of the entry in a new array.</summary>
    public byte[] ReadToEnd()
    {
        if (Remaining > Array.MaxLength) throw new ArchiveException(Archive, Entry, $"{Length} bytes is too large to load");
        var bytes = GC.AllocateUninitializedArray<byte>((int)Remaining);
        Read(bytes);
        return bytes;
    }

    /// <summary>Checks that every byte was read and that they match the entry's checksum.</summary>
    public void Verify()
    {
        if (Remaining != 0) throw new ArchiveException(Archive, Entry, $"{Remaining} bytes after the end of its content");
        if (_crc is { } crc && ~_running != crc) throw new ArchiveException(Archive, Entry, "the bytes are damaged (checksum mismatch)");
    }
}
