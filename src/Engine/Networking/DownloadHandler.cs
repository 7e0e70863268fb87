using System.Text;

namespace KernoEngine.Networking;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The bytes arrive on a worker thread; results are read on the
/// main thread once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    string? _text;

    private protected BodyCheck Check { get; } = new();

    /// <summary>
    /// Accept only a body of <paramref name="size"/> bytes whose MD5 is <paramref name="md5Hex"/> (checked while it
    /// arrives, on the transfer's own thread; a different body fails the request); call before sending.
    /// </summary>
    public void Expect(long size, string md5Hex) => Check.Expect(size, md5Hex);

    /// <summary>The whole body, or null before the request is done (and after disposal).</summary>
    public abstract byte[]? Data { get; }

    /// <summary>The body as UTF-8 text without a byte-order mark; empty when there is no body.</summary>
    public string Text
    {
        get
        {
            if (_text is not null) return _text;
            var data = Data;
            if (data is null) return "";
            var body = data.AsSpan();
            if (body.StartsWith(Encoding.UTF8.Preamble)) body = body[Encoding.UTF8.Preamble.Length..];
            return _text = Encoding.UTF8.GetString(body);
        }
    }

    /// <summary>
    /// Worker thread, before the first chunk; <paramref name="expectedLength"/> is -1 when unknown;
    /// <paramref name="errorStatus"/> when the body is the server's answer to a failed request.
    /// </summary>
    internal abstract void Prepare(long expectedLength, bool errorStatus);

    /// <summary>Worker thread, once per chunk, in order.</summary>
    internal abstract void Receive(ReadOnlySpan<byte> chunk);

    /// <summary>Worker thread, after the last chunk.</summary>
    internal abstract void Seal();

    /// <summary>Worker thread, after <see cref="Seal"/> of a successful response; returns an error text to reject the body.</summary>
    internal virtual string? Process() => Check.Mismatch();

    public virtual void Dispose()
    {
        Check.Dispose();
        _text = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Raised by a handler that cannot take the body at all (for example, larger than an array can hold).</summary>
internal sealed class DownloadRejectedException(string message) : Exception(message);
