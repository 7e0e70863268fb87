/*
 * Serves one client socket from its first frame until it leaves, asks to close, or a fault ends
 * it. The read loop takes frames one at a time, lets the session accept or refuse each, and queues
 * answers in a buffer that is written once the frames already read are handled. Broadcasts skip
 * that buffer and write straight to the stream, possibly from another connection's loop, so stream
 * writes share one lock. Protocol ids for stalling, splitting and malformed frames let a client
 * provoke bad network behaviour on purpose.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using KernoDevServices.Faults;

namespace KernoDevServices.GameServer;

/// <summary>One client connection: reads frames in order, answers them, and takes broadcasts from the others.</summary>
internal sealed class GameConnection(GameService server, Socket socket) : IDisposable
{
    /// <summary>
    /// The stream owns the socket, so disposing the stream also closes the connection.
    /// </summary>
    private readonly NetworkStream _stream = new(socket, ownsSocket: true);
    /// <summary>
    /// Held for a whole write, so a broadcast cannot land in the middle of another frame.
    /// </summary>
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    // Answers to the frames of one read, written together once they are all handled.
    private readonly MemoryStream _pending = new();

    // Frames before a login belong to a session of this connection alone.
    private GameSession _session = new("");

    /// <summary>
    /// Set by a login frame even when the session then refuses that frame, and not reset while the
    /// connection lives.
    /// </summary>
    public bool LoggedIn { get; private set; }

    public async Task RunAsync(CancellationToken cancellationToken)
    {
        var reader = new GameFrameReader(_stream, GameService.MaxFrameLength);
        try
        {
            // The reader is drained before each flush, so several frames arriving in one read are
            // answered with one write.
            do
            {
                while (reader.TryTake(out var frame))
                {
                    if (!await HandleAsync(frame, cancellationToken).ConfigureAwait(false))
                    {
                        // Answers queued before the closing frame, or the kept part of a truncated
                        // one, still have to go out.
                        await FlushAsync(cancellationToken).ConfigureAwait(false);
                        return;
                    }
                }
                await FlushAsync(cancellationToken).ConfigureAwait(false);
            } while (await reader.FillAsync(cancellationToken).ConfigureAwait(false));
        }
        catch (InvalidDataException exception)
        {
            server.Log($"closing a connection: {exception.Message}");
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the server stops.
        }
        finally
        {
            server.Forget(this);
            Dispose();
        }
    }

    /// <summary>Writes a frame numbered by this connection's session; false when the connection is gone.</summary>
    public async Task<bool> SendAsync(int protoId, byte[] body, CancellationToken cancellationToken)
    {
        try
        {
            // Bypasses the pending buffer, which belongs to the read loop and has no lock. The
            // serial comes from this connection's session, so the same body is numbered separately
            // for each receiver.
            await WriteNowAsync(Numbered(protoId, body).Encode(), cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Cancellation is reported as false too, so one lost client does not throw into a
            // broadcast.
            return false;
        }
    }

    public void Dispose()
    {
        _stream.Dispose();
        _writeLock.Dispose();
        _pending.Dispose();
    }

    /// <summary>False when the connection is to be closed.</summary>
    private async Task<bool> HandleAsync(GameFrame frame, CancellationToken cancellationToken)
    {
        // The session is swapped before Accept runs, so the login frame itself is judged and
        // answered under the session its body names.
        if (frame.ProtoId == GameProtocol.Login)
        {
            _session = server.SessionNamed(Encoding.UTF8.GetString(frame.Body));
            LoggedIn = true;
            server.LoggedIn();
        }
        // A refused frame gets neither an acknowledgement nor a reply, and the connection stays
        // open.
        if (!_session.Accept(frame))
            return true;
        // Queued ahead of the reply, so it is still sent when a fault drops that reply. Frames
        // with serial 0 are not acknowledged.
        if (frame.Serial != 0)
            Answer(Numbered(GameProtocol.Ack, GameProtocol.Serial(_session.LastSerial)).Encode());

        switch (frame.ProtoId)
        {
            case GameProtocol.Login:
                return await ReplyAsync(frame, Numbered(GameProtocol.Login, GameProtocol.Serial(_session.LastSerial)), cancellationToken).ConfigureAwait(false);
            case GameProtocol.Echo:
                return await ReplyAsync(frame, Numbered(GameProtocol.Echo, frame.Body), cancellationToken).ConfigureAwait(false);
            case GameProtocol.Chat:
                // The broadcast is sent before any fault is taken, so a fault alters only the
                // sender's own reply.
                await server.SendToWorldAsync(GameProtocol.Chat, frame.Body, this, cancellationToken).ConfigureAwait(false);
                return await ReplyAsync(frame, Numbered(GameProtocol.Chat, frame.Body), cancellationToken).ConfigureAwait(false);
            case GameProtocol.Close:
                server.Log("closing a connection on request");
                return false;
            case GameProtocol.Stall:
                server.Log("stalling a connection on request");
                // The body's first four bytes are big-endian milliseconds: 00 00 07 D0 waits 2000.
                // A shorter body waits until cancelled. The write lock is free meanwhile, so
                // broadcasts still arrive.
                var milliseconds = frame.Body.Length >= 4 ? BinaryPrimitives.ReadInt32BigEndian(frame.Body) : Timeout.Infinite;
                await FlushAsync(cancellationToken).ConfigureAwait(false);
                await Task.Delay(milliseconds, cancellationToken).ConfigureAwait(false);
                return true;
            case GameProtocol.Pieces:
                await WriteInPiecesAsync(Numbered(GameProtocol.Pieces, frame.Body).Encode(), cancellationToken).ConfigureAwait(false);
                return true;
            case GameProtocol.Short:
                Answer(ShortFrame);
                return true;
            case GameProtocol.Huge:
                Answer(HugeFrameStart);
                return true;
            default:
                return true;
        }
    }

    /// <summary>Sends the answer to <paramref name="request"/>, unless an armed fault for its protocol id changes it.</summary>
    private async Task<bool> ReplyAsync(GameFrame request, GameFrame reply, CancellationToken cancellationToken)
    {
        // A fault armed with path "/7" matches requests of protocol id 7, and one without a path
        // matches any reply made here.
        var fault = server.Faults.Take("/" + request.ProtoId);
        var bytes = reply.Encode();
        if (fault is null)
        {
            Answer(bytes);
            return true;
        }

        server.Log($"fault {fault.Kind} on protocol {request.ProtoId}");
        if (fault.Delay > TimeSpan.Zero)
        {
            // Earlier answers leave first, so the delay holds back only this reply.
            await FlushAsync(cancellationToken).ConfigureAwait(false);
            await Task.Delay(fault.Delay, cancellationToken).ConfigureAwait(false);
        }
        switch (fault.Kind)
        {
            case FaultKind.Delay:
                Answer(bytes);
                return true;
            case FaultKind.Reset or FaultKind.Status:
                return false;
            case FaultKind.Truncate:
                // Without a byte count half the frame is kept: 10 bytes of 21. Returning false
                // then makes the read loop flush them and close.
                var keep = (int)Math.Clamp(fault.KeepBytes ?? bytes.Length / 2, 0, bytes.Length);
                Answer(bytes.AsSpan(0, keep));
                return false;
            case FaultKind.Malformed:
                Answer(ShortFrame);
                return true;
            case FaultKind.Corrupt:
                // Starts after the four-byte length and the header, so the frame still parses and
                // only its body is inverted.
                for (var i = 4 + GameFrame.HeaderLength; i < bytes.Length; i++)
                    bytes[i] ^= 0xFF;
                Answer(bytes);
                return true;
            default:
                throw new InvalidOperationException($"{server.Name}: unknown fault kind {fault.Kind}");
        }
    }

    private GameFrame Numbered(int protoId, byte[] body) => new(_session.NextDownlinkSerial(), protoId, body);

    /// <summary>Queues bytes for the write after the frames of this read are handled.</summary>
    private void Answer(ReadOnlySpan<byte> bytes) => _pending.Write(bytes);

    private async Task FlushAsync(CancellationToken cancellationToken)
    {
        if (_pending.Length == 0)
            return;
        // Writes the buffer's own array without copying; it is emptied only after the write has
        // finished with it.
        await WriteNowAsync(_pending.GetBuffer().AsMemory(0, (int)_pending.Length), cancellationToken).ConfigureAwait(false);
        _pending.SetLength(0);
    }

    private async Task WriteNowAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await _stream.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private async Task WriteInPiecesAsync(byte[] bytes, CancellationToken cancellationToken)
    {
        // Must come before taking the lock, because flushing takes the same non-reentrant lock and
        // would wait forever.
        await FlushAsync(cancellationToken).ConfigureAwait(false);
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // One byte per write with a pause between, so the client has to reassemble the frame
            // from partial reads.
            for (var i = 0; i < bytes.Length; i++)
            {
                await _stream.WriteAsync(bytes.AsMemory(i, 1), cancellationToken).ConfigureAwait(false);
                await Task.Delay(1, cancellationToken).ConfigureAwait(false);
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// The big-endian length says 5 and exactly five bytes follow, so the frame is complete by its
    /// own count.
    /// </summary>
    private static readonly byte[] ShortFrame = [0, 0, 0, 5, 1, 2, 3, 4, 5];

    // A length field far above any sane limit, then the start of a header; the rest never comes.
    private static readonly byte[] HugeFrameStart = HugeStart();

    private static byte[] HugeStart()
    {
        // Four length bytes, seven zeros and a final 1.
        var bytes = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, GameProtocol.HugeLength);
        bytes[^1] = 1;
        return bytes;
    }
}
