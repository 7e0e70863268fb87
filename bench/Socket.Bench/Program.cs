using System.Diagnostics;
using KernoDevServices.GameServer;
using KernoDevServices.Hosting;

namespace KernoSocket.Bench;

/// <summary>
/// Against one local game server, in one run: echo round-trip latency and echoed messages per second through
/// <see cref="ClientSocket"/> (sent and delivered by its per-frame pump, run back to back) and through a plain .NET
/// socket client writing and reading the same frames. Prints both and the ratio.
/// </summary>
public static class Program
{
    const int BodyBytes = 64;
    const int RoundTrips = 5000;
    const int Messages = 200_000;
    const int Window = 1000;

    public static async Task<int> Main()
    {
        await using var server = new GameService(DevServiceOptions.Development);
        await server.StartAsync(0, CancellationToken.None);
        var body = new byte[BodyBytes];
        Console.WriteLine($"echo of {BodyBytes}-byte bodies on {server.BaseUrl}; latency over {RoundTrips} round trips, throughput over {Messages} messages, {Window} in flight");

        using var plain = new PlainGameClient(server);
        var socket = ConnectClientSocket(server, out var received);

        var plainTrips = Sorted(() => PlainRoundTrip(plain, body));
        var socketTrips = Sorted(() => SocketRoundTrip(socket, received, body));
        Report("round trip (median µs)", plainTrips[RoundTrips / 2], socketTrips[RoundTrips / 2], lowerIsBetter: true);
        Report("round trip (99th percentile µs)", plainTrips[RoundTrips * 99 / 100], socketTrips[RoundTrips * 99 / 100], lowerIsBetter: true);
        Report("messages per second", PlainThroughput(plain, body), SocketThroughput(socket, received, body), lowerIsBetter: false);
        socket.OnDestroy();
        return 0;
    }

    static ClientSocket ConnectClientSocket(GameService server, out Counter received)
    {
        var counter = received = new Counter();
        var connected = false;
        var socket = ClientSocket.GetInstance();
        socket.LuaDispatchEvent((_, _, _) => counter.Value++, code => connected |= code == 0);
        ServerConfig.ChangeServerInfo(server.Host, server.Port);
        socket.Connect();
        var deadline = Stopwatch.StartNew();
        while (!connected)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("ClientSocket did not connect");
            socket.Run();
        }
        return socket;
    }

    static double PlainRoundTrip(PlainGameClient client, byte[] body)
    {
        var started = Stopwatch.GetTimestamp();
        client.Send(0, GameProtocol.Echo, body);
        client.Read();
        return Stopwatch.GetElapsedTime(started).TotalMicroseconds;
    }

    static double SocketRoundTrip(ClientSocket socket, Counter received, byte[] body)
    {
        var expected = received.Value + 1;
        var started = Stopwatch.GetTimestamp();
        socket.Send(0, GameProtocol.Echo, body);
        while (received.Value < expected) socket.Run();
        return Stopwatch.GetElapsedTime(started).TotalMicroseconds;
    }

    static double PlainThroughput(PlainGameClient client, byte[] body)
    {
        var started = Stopwatch.GetTimestamp();
        var sent = 0;
        for (var done = 0; done < Messages; done++)
        {
            while (sent < Messages && sent - done < Window)
            {
                client.Send(0, GameProtocol.Echo, body);
                sent++;
            }
            client.Read();
        }
        return Messages / Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    static double SocketThroughput(ClientSocket socket, Counter received, byte[] body)
    {
        var first = received.Value;
        var started = Stopwatch.GetTimestamp();
        var sent = 0;
        while (received.Value - first < Messages)
        {
            while (sent < Messages && sent - (received.Value - first) < Window)
            {
                socket.Send(0, GameProtocol.Echo, body);
                sent++;
            }
            socket.Run();
        }
        return Messages / Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    /// <summary>Round-trip times in µs, after a warm-up, in ascending order.</summary>
    static double[] Sorted(Func<double> sample)
    {
        for (var i = 0; i < RoundTrips / 10; i++) sample();
        var samples = new double[RoundTrips];
        for (var i = 0; i < RoundTrips; i++) samples[i] = sample();
        Array.Sort(samples);
        return samples;
    }

    static void Report(string measure, double plain, double clientSocket, bool lowerIsBetter)
    {
        var ratio = lowerIsBetter ? clientSocket / plain : plain / clientSocket;
        Console.WriteLine($"{measure,-32} plain socket {plain,12:F1}   ClientSocket {clientSocket,12:F1}   ClientSocket costs {ratio:F2}x");
    }

    /// <summary>Messages delivered to the dispatch callback (on this thread).</summary>
    sealed class Counter
    {
        public int Value;
    }
}
