using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using KernoDevServices.Faults;

namespace KernoDevServices.GameServer;

/// <summary>One client connection: reads frames in order, answers them, and takes broadcasts from the others.</summary>
internal sealed class GameConnection(GameService server, Socket socket) : IDisposable
{
    private readonly NetworkStream _stream = new(socket, ownsSocket: true);
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    // Frames before a login belong to a session of this connection alone.
    private GameSession _session = new("");

    public bool LoggedIn { get; private set; }

    public async Task RunAsync(CancellationToken cancellationToken)
    {
        try
        {
            while (await GameFrame.ReadAsync(_stream, GameService.MaxFrameLength, cancellationToken).ConfigureAwait(false) is { } frame)
            {
                if (!await HandleAsync(frame, cancellationToken).ConfigureAwait(false))
                    break;
            }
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
            await WriteAsync(Numbered(protoId, body).Encode(), cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _stream.Dispose();
        _writeLock.Dispose();
    }

    /// <summary>False when the connection is to be closed.</summary>
    private async Task<bool> HandleAsync(GameFrame frame, CancellationToken cancellationToken)
    {
        if (frame.ProtoId == GameProtocol.Login)
        {
            _session = server.SessionNamed(Encoding.UTF8.GetString(frame.Body));
            LoggedIn = true;
        }
        if (!_session.Accept(frame))
            return true;
        if (frame.Serial != 0)
            await WriteAsync(Numbered(GameProtocol.Ack, GameProtocol.Serial(_session.LastSerial)).Encode(), cancellationToken).ConfigureAwait(false);

        switch (frame.ProtoId)
        {
            case GameProtocol.Login:
                return await ReplyAsync(frame, Numbered(GameProtocol.Login, GameProtocol.Serial(_session.LastSerial)), cancellationToken).ConfigureAwait(false);
            case GameProtocol.Echo:
                return await ReplyAsync(frame, Numbered(GameProtocol.Echo, frame.Body), cancellationToken).ConfigureAwait(false);
            case GameProtocol.Chat:
                await server.BroadcastAsync(this, frame.Body, cancellationToken).ConfigureAwait(false);
                return await ReplyAsync(frame, Numbered(GameProtocol.Chat, frame.Body), cancellationToken).ConfigureAwait(false);
            case GameProtocol.Close:
                server.Log("closing a connection on request");
                return false;
            case GameProtocol.Stall:
                server.Log("stalling a connection on request");
                var milliseconds = frame.Body.Length >= 4 ? BinaryPrimitives.ReadInt32BigEndian(frame.Body) : Timeout.Infinite;
                await Task.Delay(milliseconds, cancellationToken).ConfigureAwait(false);
                return true;
            case GameProtocol.Pieces:
                await WriteInPiecesAsync(Numbered(GameProtocol.Pieces, frame.Body).Encode(), cancellationToken).ConfigureAwait(false);
                return true;
            case GameProtocol.Short:
                await WriteAsync(ShortFrame, cancellationToken).ConfigureAwait(false);
                return true;
            case GameProtocol.Huge:
                await WriteAsync(HugeFrameStart, cancellationToken).ConfigureAwait(false);
                return true;
            default:
                return true;
        }
    }

    /// <summary>Sends the answer to <paramref name="request"/>, unless an armed fault for its protocol id changes it.</summary>
    private async Task<bool> ReplyAsync(GameFrame request, GameFrame reply, CancellationToken cancellationToken)
    {
        var fault = server.Faults.Take("/" + request.ProtoId);
        var bytes = reply.Encode();
        if (fault is null)
        {
            await WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
            return true;
        }

        server.Log($"fault {fault.Kind} on protocol {request.ProtoId}");
        if (fault.Delay > TimeSpan.Zero)
            await Task.Delay(fault.Delay, cancellationToken).ConfigureAwait(false);
        switch (fault.Kind)
        {
            case FaultKind.Delay:
                await WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
                return true;
            case FaultKind.Reset or FaultKind.Status:
                return false;
            case FaultKind.Truncate:
                var keep = (int)Math.Clamp(fault.KeepBytes ?? bytes.Length / 2, 0, bytes.Length);
                await WriteAsync(bytes.AsMemory(0, keep), cancellationToken).ConfigureAwait(false);
                return false;
            case FaultKind.Malformed:
                await WriteAsync(ShortFrame, cancellationToken).ConfigureAwait(false);
                return true;
            case FaultKind.Corrupt:
                for (var i = 4 + GameFrame.HeaderLength; i < bytes.Length; i++)
                    bytes[i] ^= 0xFF;
                await WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
                return true;
            default:
                throw new InvalidOperationException($"{server.Name}: unknown fault kind {fault.Kind}");
        }
    }

    private GameFrame Numbered(int protoId, byte[] body) => new(_session.NextDownlinkSerial(), protoId, body);

    private async Task WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken)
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
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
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

    private static readonly byte[] ShortFrame = [0, 0, 0, 5, 1, 2, 3, 4, 5];

    // A length field far above any sane limit, then the start of a header; the rest never comes.
    private static readonly byte[] HugeFrameStart = HugeStart();

    private static byte[] HugeStart()
    {
        var bytes = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, GameProtocol.HugeLength);
        bytes[^1] = 1;
        return bytes;
    }
}
