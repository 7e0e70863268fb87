using System.Buffers.Binary;
using System.Net.Sockets;

/// <summary>
/// Sends the frames the send pump writes for one non-blocking socket. The pump's flush sends at once what the
/// socket takes; when its buffer is full, a pool thread waits until the socket is writable and finishes the send,
/// while frames written meanwhile wait in a second buffer and follow. A frame's worth of messages thus leaves in one
/// send, the two buffers are reused, and the socket never joins the runtime's asynchronous socket engine, which
/// would wake a pool thread for every arrival. <see cref="Write"/> and <see cref="Flush"/> run under the send lock
/// the owner passes in.
/// </summary>
internal sealed class SocketFrameSender : IThreadPoolWorkItem
{
    const int InitialCapacity = 16 * 1024;

    readonly Socket _socket;
    readonly Lock _locker;
    readonly Action<Socket, SocketError> _failed;
    byte[] _waiting = new byte[InitialCapacity];
    int _waitingLength;
    byte[] _inFlight = new byte[InitialCapacity];
    int _inFlightLength;
    int _inFlightSent;
    bool _sending;

    /// <param name="failed">Called with the socket and the error when a send fails.</param>
    public SocketFrameSender(Socket socket, Lock locker, Action<Socket, SocketError> failed)
    {
        _socket = socket;
        _locker = locker;
        _failed = failed;
    }

    /// <summary>Appends the frame of <paramref name="message"/>; only the low 16 bits of its protocol id are written.</summary>
    public void Write(in SendProtoMsg message)
    {
        var body = message.Bytes ?? [];
        var size = 4 + ClientSocket.HeaderLength + body.Length;
        if (_waitingLength + size > _waiting.Length) Array.Resize(ref _waiting, Math.Max(_waiting.Length * 2, _waitingLength + size));
        var frame = _waiting.AsSpan(_waitingLength, size);
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(ClientSocket.HeaderLength + body.Length));
        BinaryPrimitives.WriteInt64BigEndian(frame[4..], message.UlSn);
        BinaryPrimitives.WriteUInt16BigEndian(frame[12..], (ushort)message.ProtoId);
        body.CopyTo(frame[(4 + ClientSocket.HeaderLength)..]);
        _waitingLength += size;
    }

    /// <summary>Sends what was written as far as the socket takes it, unless a pool thread is still finishing a send.</summary>
    public void Flush()
    {
        if (_sending || _waitingLength == 0) return;
        Swap();
        var error = SendWithoutWaiting();
        if (error == SocketError.WouldBlock)
        {
            _sending = true;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
        else if (error != SocketError.Success)
        {
            Fail(error);
        }
    }

    /// <summary>
    /// On a pool thread: waits until the socket is writable, sends the rest and then what was written meanwhile. The
    /// wait has no time limit, as a pending asynchronous send has none; closing the socket ends it.
    /// </summary>
    void IThreadPoolWorkItem.Execute()
    {
        SocketError error;
        try
        {
            do
            {
                _socket.Poll(Timeout.InfiniteTimeSpan, SelectMode.SelectWrite);
                if ((error = SendWithoutWaiting()) == SocketError.Success)
                {
                    lock (_locker)
                    {
                        if (_waitingLength == 0)
                        {
                            _sending = false;
                            return;
                        }
                        Swap();
                    }
                    error = SocketError.WouldBlock;
                }
            } while (error == SocketError.WouldBlock);
        }
        catch (SocketException e)
        {
            error = e.SocketErrorCode;
        }
        catch (ObjectDisposedException)
        {
            error = SocketError.OperationAborted;
        }
        lock (_locker) Fail(error);
    }

    /// <summary>Success once the whole in-flight buffer is sent; WouldBlock when the socket's buffer is full.</summary>
    SocketError SendWithoutWaiting()
    {
        while (_inFlightSent < _inFlightLength)
        {
            var sent = _socket.Send(_inFlight, _inFlightSent, _inFlightLength - _inFlightSent, SocketFlags.None, out var error);
            if (error != SocketError.Success) return error;
            _inFlightSent += sent;
        }
        return SocketError.Success;
    }

    void Swap()
    {
        (_waiting, _inFlight) = (_inFlight, _waiting);
        _inFlightLength = _waitingLength;
        _inFlightSent = 0;
        _waitingLength = 0;
    }

    /// <summary>The socket is done with: what waits is dropped and the owner hears of the error.</summary>
    void Fail(SocketError error)
    {
        _sending = false;
        _waitingLength = 0;
        _failed(_socket, error);
    }
}
