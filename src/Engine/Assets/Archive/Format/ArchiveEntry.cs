namespace KernoEngine.Assets;

/// <summary>One index record: where an entry's bytes lie, relative to the start of the data section.</summary>
public sealed record ArchiveEntry(string Name, ArchiveEntryType Type, long Offset, long Length, uint Crc);
