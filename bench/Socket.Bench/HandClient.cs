using System.Buffers.Binary;
using System.Net.Sockets;
using KernoDevServices.GameServer;

namespace KernoSocket.Bench;

/// <summary>
/// The baseline: what a programmer writes by hand for the game's needs with the same frames. A receive thread reads
/// the socket in large chunks, splits the frames and hands them to the main thread under a lock; once per frame the
/// main thread delivers at most 50 of them to the callback (taking the lock only when something waits) and writes at
/// most 50 queued messages with one blocking send. It keeps nothing for re-sending and raises no events.
/// </summary>
public sealed class HandClient : IEchoSide
{
    const int PerFrame = 50;
    const int HeaderSize = 14;

    readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    readonly Lock _incomingLock = new();
    readonly Queue<Incoming> _incoming = new();
    readonly Incoming[] _taken = new Incoming[PerFrame];
    readonly Queue<(int ProtoId, byte[] Body)> _outgoing = new();
    readonly Action<long, int, byte[]> _dispatch;
    readonly Thread _receiver;
    byte[] _sendBuffer = new byte[16 * 1024];
    // Read without the lock, so that a frame with nothing to take leaves the lock to the receive thread.
    volatile int _waiting;

    public HandClient(string host, int port)
    {
        _dispatch = (_, _, _) => Delivered++;
        _socket.Connect(host, port);
        _receiver = new Thread(Receive) { IsBackground = true, Name = "HandClient.Receive" };
        _receiver.Start();
    }

    public int Delivered { get; private set; }

    public void Send(int protoId, byte[] body) => _outgoing.Enqueue((protoId, body));

    public void Frame()
    {
        var count = 0;
        if (_waiting > 0)
        {
            lock (_incomingLock)
            {
                count = Math.Min(_incoming.Count, PerFrame);
                for (var i = 0; i < count; i++) _taken[i] = _incoming.Dequeue();
                _waiting = _incoming.Count;
            }
        }
        for (var i = 0; i < count; i++) _dispatch(_taken[i].Serial, _taken[i].ProtoId, _taken[i].Body);
        Array.Clear(_taken, 0, count);

        var length = 0;
        for (var n = 0; n < PerFrame && _outgoing.TryDequeue(out var message); n++)
        {
            var size = HeaderSize + message.Body.Length;
            if (length + size > _sendBuffer.Length) Array.Resize(ref _sendBuffer, Math.Max(2 * _sendBuffer.Length, length + size));
            var frame = _sendBuffer.AsSpan(length, size);
            BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(size - 4));
            BinaryPrimitives.WriteInt64BigEndian(frame[4..], 0);
            BinaryPrimitives.WriteUInt16BigEndian(frame[12..], (ushort)message.ProtoId);
            message.Body.CopyTo(frame[HeaderSize..]);
            length += size;
        }
        for (var sent = 0; sent < length;) sent += _socket.Send(_sendBuffer, sent, length - sent, SocketFlags.None);
    }

    public void Dispose()
    {
        _socket.Dispose();
        _receiver.Join();
    }

    void Receive()
    {
        var buffer = new byte[64 * 1024];
        int start = 0, end = 0;
        var batch = new List<Incoming>();
        try
        {
            while (true)
            {
                if (end == buffer.Length) Array.Resize(ref buffer, 2 * buffer.Length);
                var read = _socket.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
                if (read == 0) return;
                end += read;
                while (end - start >= 4)
                {
                    var rest = (int)BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(start));
                    if (end - start - 4 < rest) break;
                    var frame = buffer.AsSpan(start + 4, rest);
                    batch.Add(new Incoming(BinaryPrimitives.ReadInt64BigEndian(frame), BinaryPrimitives.ReadUInt16BigEndian(frame[8..]), frame[10..].ToArray()));
                    start += 4 + rest;
                }
                if (batch.Count > 0)
                {
                    lock (_incomingLock)
                    {
                        foreach (var message in batch) _incoming.Enqueue(message);
                        _waiting = _incoming.Count;
                    }
                    batch.Clear();
                }
                buffer.AsSpan(start, end - start).CopyTo(buffer);
                end -= start;
                start = 0;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Disposing the client ends the read.
        }
    }

    readonly record struct Incoming(long Serial, int ProtoId, byte[] Body);
}
