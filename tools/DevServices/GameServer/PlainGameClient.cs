using System.Net.Sockets;

namespace KernoDevServices.GameServer;

/// <summary>A bare client of the game server that writes and reads frames directly (for tests and benchmarks).</summary>
public sealed class PlainGameClient : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;

    public PlainGameClient(string host, int port)
    {
        _client = new TcpClient(host, port) { NoDelay = true };
        _stream = _client.GetStream();
    }

    public PlainGameClient(GameService server) : this(server.Host, server.Port)
    {
    }

    /// <summary>Raw bytes, frames or not.</summary>
    public NetworkStream Stream => _stream;

    public void Send(long serial, int protoId, byte[] body) => _stream.Write(new GameFrame(serial, protoId, body).Encode());

    /// <summary>The next frame; throws <see cref="EndOfStreamException"/> when the server closed the connection.</summary>
    public GameFrame Read() =>
        GameFrame.ReadAsync(_stream, GameService.MaxFrameLength).AsTask().GetAwaiter().GetResult()
        ?? throw new EndOfStreamException("the server closed the connection");

    public void Dispose() => _client.Dispose();
}
