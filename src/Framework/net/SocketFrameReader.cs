using System.Buffers.Binary;
using System.Net.Sockets;

/// <summary>
/// Splits what one game-server socket delivers into messages. The socket is read through a buffer, so one receive
/// usually brings many frames and the receive thread hands them on a batch at a time; a frame too long for the buffer
/// is read straight into its body. The socket is non-blocking: after a receive that emptied it the
/// thread waits in <see cref="Socket.Poll(TimeSpan, SelectMode)"/> before the next, because the runtime's own blocking receive on a
/// socket that also sends asynchronously allocates for every wait and is woken through its event thread.
/// </summary>
internal sealed class SocketFrameReader(Socket socket, int maxFrameLength)
{
    const int BufferSize = 64 * 1024;
    const int LengthSize = 4;
    const int PrefixSize = LengthSize + ClientSocket.HeaderLength;

    readonly byte[] _buffer = new byte[BufferSize];
    readonly TimeSpan _timeout = socket.ReceiveTimeout > 0 ? TimeSpan.FromMilliseconds(socket.ReceiveTimeout) : Timeout.InfiniteTimeSpan;
    int _start;
    int _end;
    // The last receive emptied what the socket held: the next one waits for data first instead of failing once.
    bool _drained;

    /// <summary>
    /// Fills <paramref name="batch"/> from the front with the whole frames that have arrived, receiving until there is
    /// at least one; returns how many, or 0 when the socket stopped being connected part way through a frame.
    /// </summary>
    public int Read(ReceiveProtoMsg[] batch)
    {
        var count = 0;
        while (true)
        {
            var available = _end - _start;
            if (available >= LengthSize)
            {
                var rest = CheckedLength(BinaryPrimitives.ReadUInt32BigEndian(_buffer.AsSpan(_start)));
                if (available - LengthSize >= rest)
                {
                    batch[count++] = Take(rest);
                    if (count == batch.Length) return count;
                    continue;
                }
                if (count > 0) return count;
                if (LengthSize + rest > BufferSize && available >= PrefixSize) return ReadLong(rest, batch);
            }
            else if (count > 0) return count;
            if (available > 0 && !socket.Connected) return 0;
            Receive();
        }
    }

    int CheckedLength(uint rest)
    {
        if (rest < ClientSocket.HeaderLength) throw new InvalidDataException($"frame length {rest} is shorter than the {ClientSocket.HeaderLength}-byte serial and protocol id");
        if (rest > maxFrameLength) throw new InvalidDataException($"frame length {rest} is above the limit of {maxFrameLength} bytes");
        return (int)rest;
    }

    ReceiveProtoMsg Take(int rest)
    {
        var frame = _buffer.AsSpan(_start + LengthSize, rest);
        _start += LengthSize + rest;
        return new ReceiveProtoMsg(frame[ClientSocket.HeaderLength..].ToArray(), SerialOf(frame), ProtoIdOf(frame));
    }

    int ReadLong(int rest, ReceiveProtoMsg[] batch)
    {
        var header = _buffer.AsSpan(_start + LengthSize, ClientSocket.HeaderLength);
        var body = new byte[rest - ClientSocket.HeaderLength];
        var filled = _end - _start - PrefixSize;
        _buffer.AsSpan(_start + PrefixSize, filled).CopyTo(body);
        var message = new ReceiveProtoMsg(body, SerialOf(header), ProtoIdOf(header));
        _start = _end = 0;
        while (filled < body.Length)
        {
            if (!socket.Connected) return 0;
            filled += ReceiveSome(body, filled);
        }
        batch[0] = message;
        return 1;
    }

    /// <summary>Moves the unfinished frame to the front of the buffer and receives behind it.</summary>
    void Receive()
    {
        if (_start > 0)
        {
            _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
            _end -= _start;
            _start = 0;
        }
        _end += ReceiveSome(_buffer, _end);
    }

    int ReceiveSome(byte[] target, int offset)
    {
        while (true)
        {
            if (_drained && !socket.Poll(_timeout, SelectMode.SelectRead)) throw new SocketException((int)SocketError.TimedOut);
            var read = socket.Receive(target, offset, target.Length - offset, SocketFlags.None, out var error);
            _drained = error == SocketError.WouldBlock || read < target.Length - offset;
            if (error == SocketError.WouldBlock) continue;
            if (error != SocketError.Success) throw new SocketException((int)error);
            if (read == 0) throw new IOException("the server closed the connection");
            return read;
        }
    }

    static long SerialOf(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadInt64BigEndian(header);

    static int ProtoIdOf(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadUInt16BigEndian(header[8..]);
}
