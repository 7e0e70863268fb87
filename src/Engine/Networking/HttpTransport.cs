/*
 * Turns a WebRequest into an HTTP exchange and its result into a TransportOutcome. Send builds the
 * message, waits for the response headers, then streams the body into the request through
 * ReceiveBody. Connection failures, broken bodies and error statuses come back as outcomes. Once
 * the token is cancelled, exceptions pass to the caller instead.
 */
using System.Net;
using System.Net.Http.Headers;
using KernoEngine.Core;

namespace KernoEngine.Networking;

/// <summary>http and https through one shared client: pooled connections, redirects followed, the platform's certificate checks.</summary>
internal static class HttpTransport
{
    static readonly HttpClient Client = CreateClient();

    static HttpClient CreateClient()
    {
        // The client lives as long as the process, so pooled connections are retired after two
        // minutes; otherwise a busy one could keep using an outdated DNS address.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // Without this, HttpClient's default timeout would apply; here the token is what ends a
        // slow request.
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("KernoEngine", "1.0"));
        return client;
    }

    public static async Task<TransportOutcome> Send(WebRequest request, Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        // The content must be set before the headers, because AddHeader puts body headers on it.
        if (request.Body is { } body) message.Content = new UploadContent(body, request.Progress, request.KeepAlive);
        foreach (var (name, value) in request.RequestHeaders) AddHeader(message, name, value, request);

        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in, so the body can be handled in chunks instead of
            // being buffered whole first.
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (!token.IsCancellationRequested)
        {
            return TransportOutcome.Failed(Describe(e));
        }

        using (response)
        {
            var code = (long)response.StatusCode;
            var headers = Collect(response);
            // -1 means unknown, as with chunked bodies and with decompressed ones, whose
            // Content-Length the handler removes.
            var length = response.Content.Headers.ContentLength ?? -1;
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                // The body of an error status is received too, flagged so that it is not checked
                // against the expected content.
                await request.ReceiveBody(stream, length, errorStatus: code >= 400, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException && !token.IsCancellationRequested)
            {
                // Tells a short body from other losses: 400 bytes received of 1000 announced gives
                // "400 of 1000 bytes", while an unknown length falls back to the exception's
                // message.
                var received = request.Progress.Downloaded;
                var error = length >= 0 && received < length
                    ? $"Connection closed before the whole body arrived ({received} of {length} bytes)"
                    : $"Connection lost while receiving the body: {e.Message}";
                return TransportOutcome.Failed(error, code, headers);
            }
            if (code < 400) return new TransportOutcome(WebRequestResult.Success, code, null, headers);
            // TrimEnd drops the space left by an empty reason phrase, giving "HTTP/2.0 404".
            var status = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            return new TransportOutcome(WebRequestResult.ProtocolError, code, status, headers);
        }
    }

    static void AddHeader(HttpRequestMessage message, string name, string value, WebRequest request)
    {
        // Returns false for headers that belong to the content, such as Content-Type; those go on
        // the body below.
        if (message.Headers.TryAddWithoutValidation(name, value)) return;
        if (message.Content is null)
        {
            Log.Warning($"WebRequest: header '{name}' describes a body, but {request.Method} {request.Url} sends none; ignored");
            return;
        }
        // Removing first lets the caller's value replace the one already on the content; adding
        // alone would append a second.
        message.Content.Headers.Remove(name);
        message.Content.Headers.TryAddWithoutValidation(name, value);
    }

    static Dictionary<string, string> Collect(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Repeated values are joined into one string, and lookups ignore case.
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers)) headers[name] = string.Join(", ", values);
        return headers;
    }

    static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.SecureConnectionError => $"Unable to complete SSL connection: {Innermost(e).Message}",
        HttpRequestError.ProxyTunnelError => "Cannot connect to proxy",
        HttpRequestError.ResponseEnded => "Received no data in response",
        HttpRequestError.InvalidResponse => $"Invalid response from server: {Innermost(e).Message}",
        _ => $"Request failed: {Innermost(e).Message}",
    };

    /// <summary>
    /// The outer exception's message is often general, so the deepest one is used for the cause.
    /// </summary>
    static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }
}
