/*
 * Drives the ClientSocket from GetInstance as one echo side: the constructor registers the
 * callbacks, sets the address and connects, and each later frame is one Run call.
 */
using System.Diagnostics;
using KernoDevServices.GameServer;

namespace KernoSocket.Bench;

/// <summary>The project's side: <see cref="ClientSocket"/> connected through the server address the scripts set.</summary>
public sealed class ClientSocketSide : IEchoSide
{
    readonly ClientSocket _socket = ClientSocket.GetInstance();

    public ClientSocketSide(string host, int port)
    {
        var connected = false;
        // A code of 0 sets the flag and |= keeps it set whatever code follows; without a 0 within
        // 10 seconds the wait below throws.
        _socket.LuaDispatchEvent((_, _, _) => Delivered++, code => connected |= code == 0);
        ServerConfig.ChangeServerInfo(host, port);
        _socket.Connect();
        var waited = Stopwatch.StartNew();
        while (!connected)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("ClientSocket did not connect");
            _socket.Run();
        }
    }

    public int Delivered { get; private set; }

    public void Send(int protoId, byte[] body) => _socket.Send(0, protoId, body);

    public void Frame() => _socket.Run();

    public void Dispose() => _socket.OnDestroy();
}
