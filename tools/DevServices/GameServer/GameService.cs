using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using KernoDevServices.Faults;
using KernoDevServices.GameServer.Bots;
using KernoDevServices.Hosting;

namespace KernoDevServices.GameServer;

/// <summary>
/// A TCP game server on 127.0.0.1 speaking the client's frames: login with resume serials, echo, chat broadcast,
/// acknowledgements, and misbehaviour on request (control protocol ids, or faults armed per protocol id as
/// "/ID" paths), and the bots of <see cref="GameOptions"/> from the first login on. Dispose to stop it and close
/// every connection.
/// </summary>
public sealed class GameService : IDevService
{
    public const string ServiceName = "game";

    /// <summary>Longer incoming frames close the connection.</summary>
    public const int MaxFrameLength = 16 * 1024 * 1024;

    private readonly ConcurrentDictionary<GameConnection, Task> _connections = new();
    private readonly ConcurrentDictionary<string, GameSession> _sessions = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly DevServiceOptions _options;
    private readonly BotCrowd _bots;
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private Task? _botWalk;
    private int _accepted;

    public GameService(DevServiceOptions options)
    {
        _options = options;
        _bots = new BotCrowd(this, options.Game);
    }

    public string Name => ServiceName;

    /// <summary>"tcp://127.0.0.1:PORT"; the client takes the address and port separately.</summary>
    public string BaseUrl => $"tcp://{Host}:{Port}";

    public string Host => "127.0.0.1";
    public int Port { get; private set; }
    public FaultPlan Faults { get; } = new();

    /// <summary>Connections accepted since the start.</summary>
    public int ConnectionsAccepted => Volatile.Read(ref _accepted);

    public int OpenConnections => _connections.Count;

    /// <summary>The session logged in under <paramref name="name"/>, or null.</summary>
    public GameSession? Session(string name) => _sessions.GetValueOrDefault(name);

    public Task StartAsync(int port, CancellationToken cancellationToken)
    {
        if (_listener is not null)
            throw new InvalidOperationException($"{Name}: already started");
        var listener = LoopbackListener.Start(Name, port);
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _acceptLoop = AcceptAsync(listener, _stop.Token);
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        if (_listener is null)
            return;
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        _listener = null;
        foreach (var connection in _connections.Keys)
            connection.Dispose();
        await _acceptLoop!.ConfigureAwait(false);
        if (Volatile.Read(ref _botWalk) is { } walk) await walk.ConfigureAwait(false);
        await Task.WhenAll(_connections.Values).ConfigureAwait(false);
        _stop.Dispose();
    }

    internal GameSession SessionNamed(string name) => _sessions.GetOrAdd(name, static n => new GameSession(n));

    /// <summary>A connection has logged in: the bots start walking, if they have not yet.</summary>
    internal void LoggedIn()
    {
        if (_bots.StartOnce(_stop.Token) is { } walk) Volatile.Write(ref _botWalk, walk);
    }

    /// <summary>Sends a frame to every logged-in connection but <paramref name="except"/>.</summary>
    internal async Task SendToWorldAsync(int protoId, byte[] body, GameConnection? except, CancellationToken cancellationToken)
    {
        foreach (var connection in _connections.Keys)
        {
            if (connection != except && connection.LoggedIn)
                await connection.SendAsync(protoId, body, cancellationToken).ConfigureAwait(false);
        }
    }

    internal void Forget(GameConnection connection) => _connections.TryRemove(connection, out _);

    /// <summary>Reports what the server did; never message bodies.</summary>
    internal void Log(string message) => _options.Log?.Invoke($"{Name}: {message}");

    private Task AcceptAsync(TcpListener listener, CancellationToken cancellationToken) =>
        LoopbackListener.AcceptAsync(listener, socket =>
        {
            Interlocked.Increment(ref _accepted);
            var connection = new GameConnection(this, socket);
            var run = new TaskCompletionSource();
            _connections[connection] = run.Task;
            _ = RunAsync(connection, run, cancellationToken);
        }, cancellationToken);

    private static async Task RunAsync(GameConnection connection, TaskCompletionSource done, CancellationToken cancellationToken)
    {
        await connection.RunAsync(cancellationToken).ConfigureAwait(false);
        done.SetResult();
    }
}
