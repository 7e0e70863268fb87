using System.Buffers.Binary;

namespace KernoEngine.Voice;

/// <summary>
/// One media datagram: "KV", the kind, the speaker's member id and the sequence number (both 32-bit big-endian),
/// then the payload. Sequence numbers count the packets a speaker sent, so silence (nothing sent) leaves no gap.
/// </summary>
public readonly record struct MediaPacket(MediaPacketKind Kind, uint Speaker, uint Sequence, ReadOnlyMemory<byte> Payload)
{
    public const int HeaderBytes = 11;
    const byte Magic0 = (byte)'K', Magic1 = (byte)'V';

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + Payload.Length];
        bytes[0] = Magic0;
        bytes[1] = Magic1;
        bytes[2] = (byte)Kind;
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(3), Speaker);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(7), Sequence);
        Payload.Span.CopyTo(bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>Reads a datagram; on failure <paramref name="reason"/> says what was wrong with it.</summary>
    public static bool TryParse(ReadOnlyMemory<byte> datagram, out MediaPacket packet, out string reason)
    {
        packet = default;
        var bytes = datagram.Span;
        if (bytes.Length < HeaderBytes) { reason = $"{bytes.Length} bytes, shorter than the {HeaderBytes}-byte header"; return false; }
        if (bytes[0] != Magic0 || bytes[1] != Magic1) { reason = "no \"KV\" marker"; return false; }
        var kind = (MediaPacketKind)bytes[2];
        if (!Enum.IsDefined(kind)) { reason = $"unknown kind {bytes[2]}"; return false; }
        var payload = datagram[HeaderBytes..];
        if (payload.Length == 0 || payload.Length > VoiceFormat.MaxPayloadBytes)
        {
            reason = $"payload of {payload.Length} bytes (1 to {VoiceFormat.MaxPayloadBytes} allowed)";
            return false;
        }
        packet = new MediaPacket(kind, BinaryPrimitives.ReadUInt32BigEndian(bytes[3..]), BinaryPrimitives.ReadUInt32BigEndian(bytes[7..]), payload);
        reason = "";
        return true;
    }
}
