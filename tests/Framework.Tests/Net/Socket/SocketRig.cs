using System.Text;
using KernoDevServices.GameServer;
using KernoDevServices.Hosting;

namespace Prismel.Tests.Net.Socket;

/// <summary>Socket tests share log lines and the receive threads' timing, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SocketCollection
{
    public const string Name = "ClientSocket";
}

/// <summary>
/// A development game server and this thread's <see cref="ClientSocket"/> with recording callbacks; the test
/// drives <see cref="ClientSocket.Run"/> as the core does once per frame.
/// </summary>
public sealed class SocketRig : IDisposable
{
    readonly List<Action<ReceiveProtoMsg>> _onMessage = [];
    readonly List<GameService> _servers = [];

    SocketRig()
    {
        Server = AnotherServer();
        Socket = ClientSocket.GetInstance();
        Socket.LuaDispatchEvent(
            (ul, protoId, bytes) =>
            {
                var message = new ReceiveProtoMsg(bytes, ul, protoId);
                Messages.Add(message);
                Deliveries.Add(Frames);
                foreach (var handler in _onMessage) handler(message);
            },
            code =>
            {
                Events.Add(code);
                EventFrames.Add(Frames);
            });
    }

    /// <summary>A server on a free port and this thread's socket (not yet connected).</summary>
    public static SocketRig Start() => new();

    /// <summary>A further server on a free port, stopped with the rig.</summary>
    public GameService AnotherServer()
    {
        var server = new GameService(DevServiceOptions.Development);
        server.StartAsync(0, CancellationToken.None).GetAwaiter().GetResult();
        _servers.Add(server);
        return server;
    }

    public GameService Server { get; }
    public ClientSocket Socket { get; }

    /// <summary>Calls of <see cref="ClientSocket.Run"/> so far.</summary>
    public int Frames { get; private set; }

    public List<int> Events { get; } = [];
    /// <summary>The frame (value of <see cref="Frames"/> during the call) of each event.</summary>
    public List<int> EventFrames { get; } = [];
    public List<ReceiveProtoMsg> Messages { get; } = [];
    /// <summary>The frame of each delivered message.</summary>
    public List<int> Deliveries { get; } = [];

    public void OnMessage(Action<ReceiveProtoMsg> handler) => _onMessage.Add(handler);

    public void Run()
    {
        Frames++;
        Socket.Run();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; <paramref name="spin"/> skips the pause between frames.</summary>
    public void RunUntil(Func<bool> done, double seconds = 10, bool spin = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"condition not met after {Frames} frames; events: [{string.Join(", ", Events)}]");
            Run();
            if (spin) Thread.Yield();
            else Thread.Sleep(1);
        }
    }

    /// <summary>Waits without running frames (the receive thread and the server go on).</summary>
    public static void WaitFor(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the awaited state did not come in time");
            Thread.Sleep(1);
        }
    }

    public void Connect() => Socket.Connect(Server.Host, Server.Port);

    /// <summary>Connects and runs until event 0 arrived.</summary>
    public void ConnectAndWait()
    {
        var before = Events.Count(e => e == 0);
        Connect();
        RunUntil(() => Events.Count(e => e == 0) > before);
    }

    /// <summary>Logs in with a priority message and runs until the answer came; returns the session's resume serial.</summary>
    public long Login(string session)
    {
        var before = Messages.Count(m => m.ProtoId == GameProtocol.Login);
        Socket.SendPriority(0, GameProtocol.Login, Encoding.UTF8.GetBytes(session));
        RunUntil(() => Messages.Count(m => m.ProtoId == GameProtocol.Login) > before);
        return ReadSerial(Messages.Last(m => m.ProtoId == GameProtocol.Login).Bytes);
    }

    public static long ReadSerial(byte[] body) => System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(body);

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    public void Dispose()
    {
        Socket.OnDestroy();
        foreach (var server in _servers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
