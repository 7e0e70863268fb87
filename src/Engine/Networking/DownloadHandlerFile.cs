namespace KernoEngine.Networking;

/// <summary>
/// Writes the body to a file as it arrives, on the transfer's own thread, so a large download never sits in memory.
/// The file is created (or truncated) when the answer comes; after a failure it holds whatever arrived, for the
/// caller to delete. A file that cannot be written fails the request, and <see cref="WriteError"/> tells so.
/// </summary>
public sealed class DownloadHandlerFile(string path) : DownloadHandler
{
    FileStream? _file;

    public string Path { get; } = path;

    /// <summary>Why the file could not be written, when that failed the request; read once the request is done.</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>Always null: the body is in the file.</summary>
    public override byte[]? Data => null;

    internal override void Prepare(long expectedLength, bool errorStatus)
    {
        Check.Start(expectedLength, errorStatus);
        _file?.Dispose();
        try { _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Failed(e); }
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        try { _file!.Write(chunk); }
        catch (IOException e) { throw Failed(e); }
        Check.Add(chunk);
    }

    internal override void Seal()
    {
        if (_file is not { } file) return;
        _file = null;
        try { file.Dispose(); }
        catch (IOException e) { throw Failed(e); }
    }

    DownloadRejectedException Failed(Exception e)
    {
        WriteError = e;
        return new DownloadRejectedException($"Cannot write '{Path}': {e.Message}");
    }

    public override void Dispose()
    {
        _file?.Dispose();
        _file = null;
        base.Dispose();
    }
}
