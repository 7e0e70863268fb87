using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace KernoDevServices.Voice;

/// <summary>Control messages: a 4-byte big-endian length, then that many bytes of one UTF-8 JSON object.</summary>
public static class VoiceControlFrame
{
    public const int MaxLength = 64 * 1024;

    /// <summary>The next message's bytes, or null at the end of the stream; a length out of range is <see cref="InvalidDataException"/>.</summary>
    public static async Task<byte[]?> ReadAsync(Stream stream, CancellationToken cancellationToken)
    {
        var header = new byte[4];
        if (!await FillAsync(stream, header, cancellationToken).ConfigureAwait(false)) return null;
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length is <= 0 or > MaxLength) throw new InvalidDataException($"a control message of {length} bytes (1 to {MaxLength} allowed)");
        var body = new byte[length];
        if (!await FillAsync(stream, body, cancellationToken).ConfigureAwait(false)) throw new EndOfStreamException("the stream ended inside a control message");
        return body;
    }

    /// <summary>The message as an object, or null with <paramref name="reason"/> when it is not a JSON object with a "type".</summary>
    public static JsonObject? Parse(byte[] body, out string reason)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject message && message["type"] is JsonValue type && type.TryGetValue<string>(out _))
            {
                reason = "";
                return message;
            }
            reason = "not a JSON object with a \"type\"";
        }
        catch (JsonException exception)
        {
            reason = $"not JSON ({exception.Message})";
        }
        return null;
    }

    public static byte[] Encode(JsonObject message)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(message);
        var frame = new byte[4 + json.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, json.Length);
        json.CopyTo(frame, 4);
        return frame;
    }

    private static async Task<bool> FillAsync(Stream stream, byte[] buffer, CancellationToken cancellationToken)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), cancellationToken).ConfigureAwait(false);
            if (n == 0)
            {
                if (read == 0) return false;
                throw new EndOfStreamException("the stream ended inside a control message");
            }
            read += n;
        }
        return true;
    }
}
