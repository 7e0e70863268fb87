using System.Security.Cryptography;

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
    long _expectedSize = -1;
    string? _expectedMd5;
    IncrementalHash? _md5;

    /// <summary>Accept only a body of <paramref name="size"/> bytes whose MD5 is <paramref name="md5Hex"/>; call before sending.</summary>
    public void Expect(long size, string md5Hex)
    {
        _expectedSize = size;
        _expectedMd5 = md5Hex;
    }

    public override byte[]? Data => _data;

    internal override void Prepare(long expectedLength, bool errorStatus)
    {
        if (expectedLength > Array.MaxLength)
            throw new DownloadRejectedException($"Body of {expectedLength} bytes is too large to keep in memory");
        if (errorStatus) _expectedMd5 = null;
        if (_expectedMd5 is not null && _expectedSize >= 0 && expectedLength >= 0 && expectedLength != _expectedSize)
            throw new DownloadRejectedException($"Body of {expectedLength} bytes announced: not the expected one ({_expectedSize} bytes)");
        _buffer = expectedLength > 0 ? new byte[expectedLength] : [];
        _length = 0;
        _md5?.Dispose();
        _md5 = _expectedMd5 is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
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
        _md5?.AppendData(chunk);
    }

    internal override void Seal()
    {
        _data = _length == _buffer.Length ? _buffer : _buffer.AsSpan(0, _length).ToArray();
        _buffer = [];
    }

    internal override string? Process()
    {
        if (_md5 is null) return null;
        var md5 = Convert.ToHexStringLower(_md5.GetHashAndReset());
        if (_length == _expectedSize && string.Equals(md5, _expectedMd5, StringComparison.OrdinalIgnoreCase)) return null;
        return $"Downloaded body ({_length} bytes, MD5 {md5}) is not the expected one ({_expectedSize} bytes, MD5 {_expectedMd5})";
    }

    public override void Dispose()
    {
        _md5?.Dispose();
        _md5 = null;
        _buffer = [];
        _data = null;
        base.Dispose();
    }
}
