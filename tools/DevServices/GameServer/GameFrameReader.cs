using System.Buffers.Binary;

namespace KernoDevServices.GameServer;

/// <summary>
/// Reads a connection's frames through a buffer, so that one read takes in every frame that has arrived and the
/// connection can answer them all with one write.
/// </summary>
internal sealed class GameFrameReader(Stream stream, int maxLength)
{
    private byte[] _buffer = new byte[64 * 1024];
    private int _start;
    private int _end;

    /// <summary>The next frame already read, if a whole one with a valid length is there (<see cref="FillAsync"/> reports a bad length).</summary>
    public bool TryTake(out GameFrame frame)
    {
        frame = default;
        if (_end - _start < 4) return false;
        var length = BinaryPrimitives.ReadUInt32BigEndian(_buffer.AsSpan(_start));
        if (!GameFrame.IsValidLength(length, maxLength) || _end - _start - 4 < length) return false;
        var bytes = _buffer.AsSpan(_start + 4, (int)length);
        frame = new GameFrame(BinaryPrimitives.ReadInt64BigEndian(bytes), BinaryPrimitives.ReadUInt16BigEndian(bytes[8..]), bytes[GameFrame.HeaderLength..].ToArray());
        _start += 4 + (int)length;
        return true;
    }

    /// <summary>
    /// Reads what has arrived behind the unfinished frame; false when the stream ended cleanly between frames,
    /// <see cref="EndOfStreamException"/> when it ended inside one, <see cref="InvalidDataException"/> for a length
    /// outside 10 to the limit.
    /// </summary>
    public async ValueTask<bool> FillAsync(CancellationToken cancellationToken)
    {
        var unfinished = _end - _start;
        if (unfinished >= 4)
        {
            var size = 4 + GameFrame.CheckedLength(_buffer.AsSpan(_start), maxLength);
            if (size > _buffer.Length) Array.Resize(ref _buffer, size);
        }
        Array.Copy(_buffer, _start, _buffer, 0, unfinished);
        (_start, _end) = (0, unfinished);
        var read = await stream.ReadAsync(_buffer.AsMemory(_end), cancellationToken).ConfigureAwait(false);
        if (read > 0)
        {
            _end += read;
            return true;
        }
        if (unfinished == 0) return false;
        throw new EndOfStreamException("the stream ended inside a frame");
    }
}
