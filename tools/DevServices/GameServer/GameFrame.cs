using System.Buffers.Binary;

namespace KernoDevServices.GameServer;

/// <summary>
/// One frame of the game connection, the same in both directions: a 4-byte big-endian length of the rest
/// (10 + body), an 8-byte serial, a 16-bit protocol id and the body.
/// </summary>
public readonly record struct GameFrame(long Serial, int ProtoId, byte[] Body)
{
    /// <summary>Length field value of a frame without body.</summary>
    public const int HeaderLength = 10;

    /// <summary>The whole frame; only the low 16 bits of the protocol id are written.</summary>
    public byte[] Encode()
    {
        var frame = new byte[4 + HeaderLength + Body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(HeaderLength + Body.Length));
        BinaryPrimitives.WriteInt64BigEndian(frame.AsSpan(4), Serial);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(12), (ushort)ProtoId);
        Body.CopyTo(frame.AsSpan(4 + HeaderLength));
        return frame;
    }

    /// <summary>
    /// Reads the next frame; null when the stream ends cleanly between frames. A length outside 10 to
    /// <paramref name="maxLength"/> throws <see cref="InvalidDataException"/> before anything is allocated for it;
    /// an end inside a frame throws <see cref="EndOfStreamException"/>.
    /// </summary>
    public static async ValueTask<GameFrame?> ReadAsync(Stream stream, int maxLength, CancellationToken cancellationToken = default)
    {
        var head = new byte[4 + HeaderLength];
        var first = await stream.ReadAtLeastAsync(head.AsMemory(0, 4), 4, throwOnEndOfStream: false, cancellationToken).ConfigureAwait(false);
        if (first == 0) return null;
        if (first < 4) throw new EndOfStreamException("the stream ended inside a frame's length");
        var length = CheckedLength(head, maxLength);
        await stream.ReadExactlyAsync(head.AsMemory(4), cancellationToken).ConfigureAwait(false);
        var body = new byte[length - HeaderLength];
        await stream.ReadExactlyAsync(body, cancellationToken).ConfigureAwait(false);
        return new GameFrame(BinaryPrimitives.ReadInt64BigEndian(head.AsSpan(4)), BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(12)), body);
    }

    /// <summary>The length field at the start of <paramref name="frame"/>; <see cref="InvalidDataException"/> outside 10 to <paramref name="maxLength"/>.</summary>
    internal static int CheckedLength(ReadOnlySpan<byte> frame, int maxLength)
    {
        var length = BinaryPrimitives.ReadUInt32BigEndian(frame);
        if (!IsValidLength(length, maxLength))
            throw new InvalidDataException($"frame length {length} is outside {HeaderLength} to {maxLength}");
        return (int)length;
    }

    internal static bool IsValidLength(uint length, int maxLength) => length >= HeaderLength && length <= maxLength;
}
