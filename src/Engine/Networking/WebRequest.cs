using System.Buffers;
using System.Globalization;
using System.Text;
using KernoEngine.Core;

namespace KernoEngine.Networking;

/// <summary>
/// One request to an http(s) address or a local file (file: URL or full path). Configure it, <see cref="Send"/> it
/// once and wait on the returned operation; the results are set, and the operation completes, on the main thread of
/// the loop that was current at <see cref="Send"/>, during one of its frames; use it from the main thread only.
/// Work that runs off the main thread uses <see cref="SendAsync"/> instead and owns the request alone.
/// <see cref="Dispose"/> (or <see cref="Abort"/>) cancels a request nobody waits for any more.
/// </summary>
public sealed class WebRequest : IDisposable
{
    const int ChunkSize = 64 * 1024;
    readonly List<KeyValuePair<string, string>> _headers = [];
    readonly RequestTarget _target;
    DownloadHandler _downloadHandler = new DownloadHandlerBuffer();
    CancellationTokenSource? _cancel;
    CancellationTokenSource? _idle;
    WebRequestOperation? _operation;
    bool _sent;
    volatile bool _aborted;
    bool _disposed;

    public WebRequest(string url, string method = "GET", byte[]? body = null, string? contentType = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url ?? "";
        Method = method.ToUpperInvariant();
        _target = RequestTarget.Parse(url);
        if (body is not null) Body = new RequestBody(body, contentType);
    }

    WebRequest(string url, string method, RequestBody body) : this(url, method) => Body = body;

    public static WebRequest Get(string url) => new(url);

    /// <summary>A GET whose body is decoded into a readable texture.</summary>
    public static WebRequest GetTexture(string url) => new(url) { DownloadHandler = new DownloadHandlerTexture() };

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") => new(url, "POST", body, contentType);

    public static WebRequest Post(string url, string body, string contentType = "text/plain; charset=utf-8") =>
        new(url, "POST", Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>A multipart/form-data post.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, "POST", form.Encode());

    /// <summary>An application/x-www-form-urlencoded post of the fields in their order.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields) => new(url, "POST", FormUrlEncoding.Encode(fields));

    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream") => new(url, "PUT", body, contentType);

    public static WebRequest Put(string url, string body, string contentType = "text/plain; charset=utf-8") =>
        new(url, "PUT", Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public string Url { get; }
    public string Method { get; }

    /// <summary>Seconds the whole request may take, body included; 0 waits for ever.</summary>
    public double Timeout { get; set; }

    /// <summary>
    /// Seconds the request may go without a byte moving either way (the wait for the answer included); 0 waits for
    /// ever. Suits downloads of any size, which no whole-request limit fits.
    /// </summary>
    public double IdleTimeout { get; set; }

    public DownloadHandler DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_sent) throw new InvalidOperationException($"WebRequest {Url}: the download handler cannot change after Send");
            _downloadHandler = value;
        }
    }

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status; 0 for local files and when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed ("Cannot connect to destination host", "HTTP/1.1 404 Not Found", "Request timeout"); null on success.</summary>
    public string? Error { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = TransportOutcome.NoHeaders;

    public byte[]? Data => _downloadHandler.Data;
    public string Text => _downloadHandler.Text;
    public Graphics.Texture2D? Texture => (_downloadHandler as DownloadHandlerTexture)?.Texture;

    public long DownloadedBytes => Progress.Downloaded;
    public long UploadedBytes => Progress.Uploaded;
    public float DownloadProgress => TransferProgress.Fraction(Progress.Downloaded, Progress.ExpectedDownload, IsDone);
    public float UploadProgress => Body is null ? 1f : TransferProgress.Fraction(Progress.Uploaded, Progress.UploadLength, IsDone);

    internal RequestBody? Body { get; }
    internal TransferProgress Progress { get; } = new();
    internal IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent) throw new InvalidOperationException($"WebRequest {Url}: headers cannot change after Send");
        if (name.Any(c => c <= ' ' || c >= 127 || c == ':'))
            throw new ArgumentException($"Header name '{name}' is not a valid HTTP token", nameof(name));
        if (value.Contains('\r') || value.Contains('\n'))
            throw new ArgumentException($"Header '{name}' has a line break in its value", nameof(value));
        _headers.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) => ResponseHeaders.GetValueOrDefault(name);

    public WebRequestOperation Send()
    {
        var loop = EngineLoop.Current;
        var token = Start();
        var operation = _operation = new WebRequestOperation(this);
        _ = Task.Run(async () =>
        {
            var outcome = await Run(token).ConfigureAwait(false);
            loop.MainThread.Post(() => Finish(outcome));
        }, CancellationToken.None);
        return operation;
    }

    /// <summary>
    /// Sends the request for work that goes on off the main thread: the task completes on the transfer's own thread
    /// as soon as the request has finished, without waiting for a frame, and the results are readable from then on.
    /// </summary>
    public async Task SendAsync()
    {
        var token = Start();
        Finish(await Task.Run(() => Run(token), CancellationToken.None).ConfigureAwait(false));
    }

    CancellationToken Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException($"WebRequest {Url} was already sent; make a new request to send again");
        _sent = true;
        var cancel = _cancel = new CancellationTokenSource();
        if (Timeout > 0) cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        if (IdleTimeout <= 0) return cancel.Token;
        _idle = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        _idle.CancelAfter(TimeSpan.FromSeconds(IdleTimeout));
        return _idle.Token;
    }

    /// <summary>Stops the request; it still completes, on the main thread, as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!_sent || IsDone || _aborted) return;
        _aborted = true;
        _cancel?.Cancel();
    }

    /// <summary>Cancels the request if it is still running and releases the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_sent || IsDone) _downloadHandler.Dispose();
        else Abort();
    }

    async Task<TransportOutcome> Run(CancellationToken token)
    {
        try
        {
            var outcome = _target switch
            {
                RequestTarget.Web web => await HttpTransport.Send(this, web.Uri, token).ConfigureAwait(false),
                RequestTarget.LocalFile file => await FileTransport.Read(this, file.Path, token).ConfigureAwait(false),
                RequestTarget.Invalid invalid => TransportOutcome.Failed(invalid.Error),
                _ => throw new InvalidOperationException("Unknown request target"),
            };
            if (outcome.Result == WebRequestResult.Success && _downloadHandler.Process() is { } error)
                return outcome with { Result = WebRequestResult.DataProcessingError, Error = error };
            return outcome;
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            if (_aborted) return TransportOutcome.Failed("Request aborted");
            return TransportOutcome.Failed(_cancel!.IsCancellationRequested
                ? "Request timeout"
                : string.Create(CultureInfo.InvariantCulture, $"Request timeout: nothing received for {IdleTimeout} s"));
        }
        catch (DownloadRejectedException e)
        {
            return new TransportOutcome(WebRequestResult.DataProcessingError, 0, e.Message, TransportOutcome.NoHeaders);
        }
        catch (Exception e)
        {
            return TransportOutcome.Failed($"Request failed: {e.Message}");
        }
    }

    /// <summary>
    /// Worker side: streams a body into the download handler, counting bytes. The body of an error status is kept
    /// as it is: what the handler expects of the requested content does not apply to it.
    /// </summary>
    internal async Task ReceiveBody(Stream source, long expectedLength, bool errorStatus, CancellationToken token)
    {
        KeepAlive();
        Progress.ExpectDownload(expectedLength);
        _downloadHandler.Prepare(expectedLength, errorStatus);
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read;
            while ((read = await source.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                _downloadHandler.Receive(chunk.AsSpan(0, read));
                Progress.AddDownloaded(read);
                KeepAlive();
                _operation?.ReportProgress(TransferProgress.Fraction(Progress.Downloaded, expectedLength, false));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        _downloadHandler.Seal();
    }

    /// <summary>Worker side: bytes moved, so the idle time-out starts again.</summary>
    internal void KeepAlive()
    {
        if (_idle is { IsCancellationRequested: false } idle) idle.CancelAfter(TimeSpan.FromSeconds(IdleTimeout));
    }

    void Finish(TransportOutcome outcome)
    {
        _idle?.Dispose();
        _idle = null;
        _cancel?.Dispose();
        _cancel = null;
        if (_disposed) outcome = TransportOutcome.Failed("Request aborted");
        Result = outcome.Result;
        ResponseCode = outcome.ResponseCode;
        Error = outcome.Error;
        ResponseHeaders = outcome.Headers;
        IsDone = true;
        if (_disposed) _downloadHandler.Dispose();
        _operation?.Finish();
    }
}
