/*
 * Feeds an in-memory body to the HTTP client in pieces of 64 KiB. The constructor publishes the
 * total length, then serialising writes each piece, adds it to the shared progress and calls the
 * callback, in that order, so the callback sees the new count.
 */
using System.Net;

namespace KernoEngine.Networking;

/// <summary>A request body written in chunks so upload progress can be observed.</summary>
internal sealed class UploadContent : HttpContent
{
    const int ChunkSize = 64 * 1024;
    readonly byte[] _bytes;
    readonly TransferProgress _progress;
    readonly Action _sent;

    /// <param name="sent">called after each chunk written</param>
    public UploadContent(RequestBody body, TransferProgress progress, Action sent)
    {
        _bytes = body.Bytes;
        _progress = progress;
        _sent = sent;
        progress.ExpectUpload(_bytes.Length);
        if (!string.IsNullOrEmpty(body.ContentType)) Headers.TryAddWithoutValidation("Content-Type", body.ContentType);
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken token)
    {
        // The client can serialise the same content again, as on a redirect that keeps the body;
        // without this the count would run past the length.
        _progress.ResetUploaded();
        for (var offset = 0; offset < _bytes.Length; offset += ChunkSize)
        {
            // The last piece may be shorter: 150,000 bytes go out as 65,536, 65,536 and 18,928.
            var count = Math.Min(ChunkSize, _bytes.Length - offset);
            await stream.WriteAsync(_bytes.AsMemory(offset, count), token).ConfigureAwait(false);
            _progress.AddUploaded(count);
            _sent();
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _bytes.Length;
        return true;
    }
}
