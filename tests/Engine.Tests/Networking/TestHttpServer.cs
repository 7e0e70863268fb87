/*
 * Serves scripted HTTP replies on a local port so that web request tests can control timing,
 * framing and broken transfers. The constructor starts AcceptLoop, which hands each connection to
 * Serve; that reads one request, records it, asks the test's callback for a Reply and writes it.
 * Closing the connection ends the exchange. Received and AbandonedReplies are filled from
 * background tasks, so a test should wait for the value it needs. Dispose cancels the token that
 * the waits and transfers share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KernoEngine.Tests.Networking;

/// <summary>What the test server saw of one request.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters, so compare Body when the
    /// content is binary.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>How the test server answers: status, headers, body, and the faults to inject.</summary>
public sealed record Reply(int Status, string Reason, byte[] Body)
{
    public Dictionary<string, string> Headers { get; init; } = [];
    /// <summary>Wait before the status line.</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Send the body without a Content-Length, in chunks of this size.</summary>
    public int ChunkSize { get; init; }
    /// <summary>Wait between chunks, so a transfer is still running when a test acts on it.</summary>
    public TimeSpan ChunkPause { get; init; }
    /// <summary>Announce the whole body but close after this many bytes.</summary>
    public int? CutAfter { get; init; }

    public static Reply Ok(byte[] body) => new(200, "OK", body);
    public static Reply Ok(string body) => Ok(Encoding.UTF8.GetBytes(body));
    public static Reply Code(int status, string reason, string body = "") => new(status, reason, Encoding.UTF8.GetBytes(body));
}

/// <summary>A small HTTP/1.1 responder on 127.0.0.1, one request per connection.</summary>
public sealed class TestHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<ReceivedRequest, Reply> _respond;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentQueue<ReceivedRequest> _received = new();

    public TestHttpServer(Func<ReceivedRequest, Reply> respond)
    {
        _respond = respond;
        _listener.Start();
        // The listener has started by now, so Port is valid and a client can connect even before
        // the loop gets to run.
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public IReadOnlyCollection<ReceivedRequest> Received => _received;

    /// <summary>Connections whose client went away before the reply was complete.</summary>
    public int AbandonedReplies;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop normally ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a delayed reply does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        // Leaving this block closes the socket, which is what turns a reply with CutAfter into a
        // broken transfer for the client.
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                var request = await ReadRequest(stream);
                // Recorded before the reply is made, so a test can see that a request arrived
                // while its answer is still held back.
                _received.Enqueue(request);
                await Write(stream, _respond(request));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                // Several connections can end at the same time, hence the interlocked increment.
                // Cancellation through _stop also lands here, so read the count before disposing
                // the server.
                Interlocked.Increment(ref AbandonedReplies);
            }
        }
    }

    async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading single bytes up to the blank line leaves the body untouched in the stream. The
        // count test comes first because head[^4] needs four bytes.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) throw new IOException("client closed during the request head");
            head.Add(one[0]);
        }
        // "GET /data?x=1 HTTP/1.1" splits into method, path with query, and version. Dropping
        // empty entries removes what the closing blank line leaves behind.
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            // The split is at the first colon, so a value with colons of its own stays whole. A
            // repeated header keeps its last value.
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is empty and the read below returns at once. A body
        // shorter than announced raises EndOfStreamException, an IOException that Serve catches.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body, _stop.Token);
        return new ReceivedRequest(start[0], start[1], headers, body);
    }

    async Task Write(NetworkStream stream, Reply reply)
    {
        if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token);
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\nConnection: close\r\n");
        foreach (var (name, value) in reply.Headers) head.Append($"{name}: {value}\r\n");
        // The two framings exclude each other. Content-Length gives the full body size even when
        // CutAfter sends less; CutAfter has no effect on chunked replies.
        head.Append(reply.ChunkSize > 0 ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {reply.Body.Length}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
        if (reply.ChunkSize > 0)
        {
            for (var offset = 0; offset < reply.Body.Length; offset += reply.ChunkSize)
            {
                // The last chunk may be shorter: 10 bytes in chunks of 4 go out as 4, 4 and 2.
                // Sizes are written in hexadecimal, so 1000 becomes 3E8.
                var count = Math.Min(reply.ChunkSize, reply.Body.Length - offset);
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{count:X}\r\n"), _stop.Token);
                await stream.WriteAsync(reply.Body.AsMemory(offset, count), _stop.Token);
                await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
                if (reply.ChunkPause > TimeSpan.Zero) await Task.Delay(reply.ChunkPause, _stop.Token);
            }
            // A chunk of size zero tells the client that the body is complete.
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
        }
        else await stream.WriteAsync(reply.Body.AsMemory(0, reply.CutAfter ?? reply.Body.Length), _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

    public void Dispose()
    {
        // Cancelling first releases the accept loop and any reply still in a delay.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
