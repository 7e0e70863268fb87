namespace KernoEngine.Assets;

internal sealed class MemoryArchiveSource(ReadOnlyMemory<byte> bytes) : IArchiveSource
{
    // A reference, so a worker reading while the bundle unloads sees either the bytes or nothing, never a torn value.
    volatile Bytes? _bytes = new(bytes);

    public long Length { get; } = bytes.Length;

    public void Read(long position, Span<byte> destination)
    {
        var memory = (_bytes ?? throw new ObjectDisposedException(nameof(MemoryArchiveSource))).Memory;
        if (position < 0 || position + destination.Length > memory.Length) throw new EndOfStreamException();
        memory.Span.Slice((int)position, destination.Length).CopyTo(destination);
    }

    public bool InMemory(long position, long length) => true;

    public void Dispose() => _bytes = null;

    sealed record Bytes(ReadOnlyMemory<byte> Memory);
}
