using System.Security.Cryptography;

namespace KernoEngine.Networking;

/// <summary>
/// What a download handler expects of a body: a size and an MD5, checked while the bytes arrive, on the transfer's
/// own thread. Not armed for the body of an error status, which is the server's answer, not the content.
/// </summary>
internal sealed class BodyCheck
{
    long _size = -1;
    string? _md5Hex;
    IncrementalHash? _md5;
    long _received;

    public void Expect(long size, string md5Hex)
    {
        _size = size;
        _md5Hex = md5Hex;
    }

    /// <summary>Before the first chunk; throws when the announced length already differs from the expected size.</summary>
    public void Start(long announcedLength, bool errorStatus)
    {
        if (errorStatus) _md5Hex = null;
        if (_md5Hex is not null && _size >= 0 && announcedLength >= 0 && announcedLength != _size)
            throw new DownloadRejectedException($"Body of {announcedLength} bytes announced: not the expected one ({_size} bytes)");
        _md5?.Dispose();
        _md5 = _md5Hex is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        _received = 0;
    }

    public void Add(ReadOnlySpan<byte> chunk)
    {
        _received += chunk.Length;
        _md5?.AppendData(chunk);
    }

    /// <summary>After the last chunk: null when nothing was expected or the body is the expected one, else why not.</summary>
    public string? Mismatch()
    {
        if (_md5 is null) return null;
        var md5 = Convert.ToHexStringLower(_md5.GetHashAndReset());
        if (_received == _size && string.Equals(md5, _md5Hex, StringComparison.OrdinalIgnoreCase)) return null;
        return $"Downloaded body ({_received} bytes, MD5 {md5}) is not the expected one ({_size} bytes, MD5 {_md5Hex})";
    }

    public void Dispose()
    {
        _md5?.Dispose();
        _md5 = null;
    }
}
