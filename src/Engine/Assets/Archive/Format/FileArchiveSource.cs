using Microsoft.Win32.SafeHandles;

namespace KernoEngine.Assets;

/// <summary>An archive inside a file from a byte offset on; positional reads, so threads never share a file position.</summary>
internal sealed class FileArchiveSource : IArchiveSource
{
    readonly SafeFileHandle _handle;
    readonly long _offset;

    public FileArchiveSource(SafeFileHandle handle, long offset, long length)
    {
        _handle = handle;
        _offset = offset;
        Length = length;
    }

    public long Length { get; }

    public void Read(long position, Span<byte> destination)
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
