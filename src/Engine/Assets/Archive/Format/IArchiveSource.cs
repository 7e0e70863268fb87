namespace KernoEngine.Assets;

/// <summary>Random-access bytes behind an archive; reads may come from several threads at once.</summary>
internal interface IArchiveSource : IDisposable
{
    long Length { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="position"/>; throws <see cref="EndOfStreamException"/> when short.</summary>
    void Read(long position, Span<byte> destination);

    /// <summary>True when these bytes are held in memory.</summary>
    bool InMemory(long position, long length);
}
