namespace KernoEngine.Assets;

internal sealed class MemoryArchiveSource(ReadOnlyMemory<byte> bytes) : IArchiveSource
{
    ReadOnlyMemory<byte> _bytes = bytes;

    public long Length => _bytes.Length;

    public void Read(long position, Span<byte> destination)
    {
        if (position < 0 || position + destination.Length > _bytes.Length) throw new EndOfStreamException();
        _bytes.Span.Slice((int)position, destination.Length).CopyTo(destination);
    }

    public void Dispose() => _bytes = ReadOnlyMemory<byte>.Empty;
}
