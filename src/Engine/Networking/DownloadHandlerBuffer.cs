namespace KernoEngine.Networking;

/// <summary>
/// Keeps the body in memory: one exactly sized array when the length is announced, a growing one otherwise.
/// A body expected to have a known size and MD5 is hashed while it arrives, on the transfer's own thread, and a
/// different body fails the request.
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    byte[] _buffer = [];
    int _length;
    byte[]? _data;

    public override byte[]? Data => _data;

    internal override void Prepare(long expectedLength, bool errorStatus)
    {
        if (expectedLength > Array.MaxLength)
            throw new DownloadRejectedException($"Body of {expectedLength} bytes is too large to keep in memory");
        Check.Start(expectedLength, errorStatus);
        _buffer = expectedLength > 0 ? new byte[expectedLength] : [];
        _length = 0;
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        var needed = (long)_length + chunk.Length;
        if (needed > _buffer.Length)
        {
            if (needed > Array.MaxLength) throw new DownloadRejectedException("Body is too large to keep in memory");
            var grown = new byte[Math.Min(Array.MaxLength, Math.Max(needed, Math.Max(4096L, _buffer.Length * 2L)))];
            _buffer.AsSpan(0, _length).CopyTo(grown);
            _buffer = grown;
        }
        chunk.CopyTo(_buffer.AsSpan(_length));
        _length += chunk.Length;
        Check.Add(chunk);
    }

    internal override void Seal()
    {
        _data = _length == _buffer.Length ? _buffer : _buffer.AsSpan(0, _length).ToArray();
        _buffer = [];
    }

    public override void Dispose()
    {
        _buffer = [];
        _data = null;
        base.Dispose();
    }
}
