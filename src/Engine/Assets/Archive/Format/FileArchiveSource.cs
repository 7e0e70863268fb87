using Microsoft.Win32.SafeHandles;

namespace KernoEngine.Assets;

/// <summary>
/// An archive inside a file from a byte offset on; positional reads, so threads never share a file position. The
/// first bytes (header, index and, in small archives, the first entries) are read once at opening and served from
/// memory, so opening a bundle and loading its small assets costs one read instead of one per piece.
/// </summary>
internal sealed class FileArchiveSource : IArchiveSource
{
    public const int HeadBytes = 1 << 10;

    readonly SafeFileHandle _handle;
    readonly long _offset;
    readonly byte[] _head;

    public FileArchiveSource(SafeFileHandle handle, long offset, long length)
    {
        _handle = handle;
        _offset = offset;
        Length = length;
        _head = GC.AllocateUninitializedArray<byte>((int)Math.Min(length, HeadBytes));
        ReadFile(0, _head);
    }

    public long Length { get; }

    public void Read(long position, Span<byte> destination)
    {
        if (position < _head.Length)
        {
            var fromHead = (int)Math.Min(destination.Length, _head.Length - position);
            _head.AsSpan((int)position, fromHead).CopyTo(destination);
            destination = destination[fromHead..];
            position += fromHead;
        }
        ReadFile(position, destination);
    }

    public bool InMemory(long position, long length) => position + length <= _head.Length;

    void ReadFile(long position, Span<byte> destination)
    {
        while (!destination.IsEmpty)
        {
            var read = RandomAccess.Read(_handle, destination, _offset + position);
            if (read <= 0) throw new EndOfStreamException();
            destination = destination[read..];
            position += read;
        }
    }

    public void Dispose() => _handle.Dispose();
}
