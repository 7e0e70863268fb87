using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using KernoEngine.Core;

namespace KernoEngine.Voice;

/// <summary>
/// The control connection to the voice server: messages are a 4-byte big-endian length and one UTF-8 JSON object.
/// A background thread reads them and hands each to <c>received</c>; anything that is not such an object is
/// dropped with a log line; a length out of range or the end of the stream closes the channel.
/// </summary>
sealed class VoiceControlChannel : IDisposable
{
    public const int MaxMessageBytes = 64 * 1024;

    readonly TcpClient _tcp;
    readonly NetworkStream _stream;
    readonly Lock _writeLock = new();
    readonly Action<JsonObject> _received;
    readonly Action<string> _closed;
    int _closing;

    VoiceControlChannel(TcpClient tcp, Action<JsonObject> received, Action<string> closed)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        _received = received;
        _closed = closed;
        new Thread(ReadLoop) { IsBackground = true, Name = "Voice control" }.Start();
    }

    public static async Task<VoiceControlChannel> ConnectAsync(string host, int port, Action<JsonObject> received, Action<string> closed)
    {
        var tcp = new TcpClient { NoDelay = true };
        try
        {
            await tcp.ConnectAsync(host, port).ConfigureAwait(false);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
        return new VoiceControlChannel(tcp, received, closed);
    }

    /// <summary>Writes one message; false when the connection is gone.</summary>
    public bool Send(JsonObject message)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(message);
        var frame = new byte[4 + json.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, json.Length);
        json.CopyTo(frame, 4);
        try
        {
            lock (_writeLock) _stream.Write(frame);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose() => Close("closed by the client");

    void ReadLoop()
    {
        var reason = "closed by the server";
        try
        {
            var header = new byte[4];
            while (Fill(header))
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length is <= 0 or > MaxMessageBytes)
                {
                    reason = $"a control message of {length} bytes (1 to {MaxMessageBytes} allowed)";
                    Log.Warning($"KernoEngine.Voice.VoiceControlChannel: closing: {reason}");
                    break;
                }
                var body = new byte[length];
                if (!Fill(body)) { reason = "the stream ended inside a message"; break; }
                if (Parse(body) is not { } message) continue;
                // A failing handler costs that message, never the reading thread (whose death would end the process).
                try { _received(message); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e); }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            reason = e.Message;
        }
        Close(reason);
    }

    static JsonObject? Parse(byte[] body)
    {
        string why;
        try
        {
            if (JsonNode.Parse(body) is JsonObject message && message["type"] is JsonValue type && type.TryGetValue<string>(out _)) return message;
            why = "not a JSON object with a \"type\"";
        }
        catch (JsonException e)
        {
            why = $"not JSON ({e.Message})";
        }
        Log.Warning($"KernoEngine.Voice.VoiceControlChannel: dropped a malformed control message: {why}");
        return null;
    }

    bool Fill(byte[] buffer) => _stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length;

    void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        _tcp.Dispose();
        _closed(reason);
    }
}
