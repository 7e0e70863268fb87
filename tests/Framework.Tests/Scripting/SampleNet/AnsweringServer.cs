using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using KernoDevServices.GameServer;

namespace Prismel.Tests.Scripting.SampleNet;

/// <summary>
/// A game server on 127.0.0.1 that knows nothing of sessions or acknowledgements: it answers every frame with
/// what <paramref name="answer"/> makes of it and closes a connection after <paramref name="framesPerConnection"/> frames.
/// </summary>
sealed class AnsweringServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<GameFrame, GameFrame> _answer;
    readonly int _framesPerConnection;
    readonly ConcurrentQueue<List<GameFrame>> _connections = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _accepting;

    public AnsweringServer(Func<GameFrame, GameFrame> answer, int framesPerConnection = int.MaxValue)
    {
        _answer = answer;
        _framesPerConnection = framesPerConnection;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    /// <summary>Sends every frame back as it came.</summary>
    public static AnsweringServer Echo() => new(frame => frame);

    public int Port { get; }

    /// <summary>The frames each connection brought, in the order of the connections.</summary>
    public IReadOnlyList<IReadOnlyList<GameFrame>> Connections => [.. _connections.Select(c => { lock (c) return c.ToArray(); })];

    async Task AcceptAsync()
    {
        var serving = new List<Task>();
        try
        {
            while (true) serving.Add(ServeAsync(await _listener.AcceptSocketAsync(_stop.Token)));
        }
        catch (OperationCanceledException)
        {
        }
        await Task.WhenAll(serving);
    }

    async Task ServeAsync(Socket socket)
    {
        var frames = new List<GameFrame>();
        _connections.Enqueue(frames);
        await using var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            for (var count = 0; count < _framesPerConnection; count++)
            {
                if (await GameFrame.ReadAsync(stream, GameService.MaxFrameLength, _stop.Token) is not { } frame) return;
                lock (frames) frames.Add(frame);
                await stream.WriteAsync(_answer(frame).Encode(), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _accepting.GetAwaiter().GetResult();
        _stop.Dispose();
    }
}
