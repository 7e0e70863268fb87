/*
 * Connects to a running GameService in the constructor, then writes and reads encoded GameFrames
 * on the calling thread, with no receive thread or queue in between.
 */
using System.Net.Sockets;
using KernoDevServices.GameServer;

namespace Prismel.Tests.Net.Socket;

/// <summary>A second player on a plain socket, writing and reading frames directly.</summary>
public sealed class PlainClient : IDisposable
{
    readonly TcpClient _client;
    readonly NetworkStream _stream;

    public PlainClient(GameService server)
    {
        _client = new TcpClient(server.Host, server.Port) { NoDelay = true };
        _stream = _client.GetStream();
    }

    public void Send(long serial, int protoId, byte[] body) => _stream.Write(new GameFrame(serial, protoId, body).Encode());

    /// <summary>
    /// Blocks until a frame has arrived; a null from ReadAsync becomes an EndOfStreamException, so
    /// callers need no null check.
    /// </summary>
    public GameFrame Read() =>
        GameFrame.ReadAsync(_stream, GameService.MaxFrameLength).AsTask().GetAwaiter().GetResult() ?? throw new EndOfStreamException("the server closed the connection");

    public void Dispose() => _client.Dispose();
}
