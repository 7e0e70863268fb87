namespace KernoEngine.Assets;

/// <summary>An archive that cannot be opened or an entry that cannot be read; the message names both.</summary>
public sealed class ArchiveException : IOException
{
    public ArchiveException(string archive, string? entry, string problem, Exception? inner = null)
        : base(entry is null ? $"Archive '{archive}': {problem}" : $"Archive '{archive}', entry '{entry}': {problem}", inner)
    {
        Archive = archive;
        Entry = entry;
    }

    public string Archive { get; }
    public string? Entry { get; }
}
