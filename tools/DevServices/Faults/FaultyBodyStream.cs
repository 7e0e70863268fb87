using Microsoft.AspNetCore.Http;

namespace KernoDevServices.Faults;

/// <summary>
/// Stands in for a response body to apply a <see cref="FaultKind.Truncate"/>, <see cref="FaultKind.Corrupt"/> or
/// <see cref="FaultKind.Stall"/> fault to whatever the service writes: a truncated body discards everything after
/// the kept bytes, so the server ends the answer short of its Content-Length and closes the connection
/// (gracefully, so the client still receives the kept bytes); a stalled body sends the kept bytes and then holds
/// the connection without sending more; a corrupted body has every <see cref="CorruptStride"/>-th byte inverted.
/// </summary>
internal sealed class FaultyBodyStream(HttpContext context, Stream inner, Fault fault) : Stream
{
    public const int CorruptStride = 1024;

    private long _written;
    private bool _cut;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_cut)
            return;
        if (fault.Kind == FaultKind.Corrupt)
        {
            await inner.WriteAsync(Corrupt(buffer), cancellationToken).ConfigureAwait(false);
            _written += buffer.Length;
            return;
        }

        var keep = fault.KeepBytes ?? (context.Response.ContentLength ?? 0) / 2;
        var room = (int)Math.Clamp(keep - _written, 0, buffer.Length);
        if (room > 0)
            await inner.WriteAsync(buffer[..room], cancellationToken).ConfigureAwait(false);
        _written += room;
        _cut = room < buffer.Length;
        if (_cut && fault.Kind == FaultKind.Stall)
        {
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            await Hosting.HttpDevService.HoldAsync(context).ConfigureAwait(false);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => throw new NotSupportedException("responses are written asynchronously");
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("responses are written asynchronously");
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    private byte[] Corrupt(ReadOnlyMemory<byte> buffer)
    {
        var copy = buffer.ToArray();
        var first = (int)((CorruptStride - _written % CorruptStride) % CorruptStride);
        for (var i = first; i < copy.Length; i += CorruptStride)
            copy[i] ^= 0xFF;
        return copy;
    }
}
