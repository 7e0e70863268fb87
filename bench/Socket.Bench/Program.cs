using System.Diagnostics;

namespace KernoSocket.Bench;

/// <summary>
/// Echo through the development game server (in a child process) by <see cref="ClientSocket"/> and by a hand-written
/// client that does the same per-frame work (<see cref="HandClient"/>), frames run back to back. Each round connects
/// both sides afresh (where a connection's threads land on a shared machine sets its pace for as long as it lives),
/// warms them up and gives each several short turns, strictly alternating and starting with the other side each
/// round; a turn is a run of round trips, then messages with a window in flight. Each round compares the two sides
/// over the same stretch of time and the median of the rounds' ratios is kept. Latency is the median round trip of a
/// round. Allocation: the bytes allocated on every thread of this process while messages flow, beyond the delivered
/// bodies (which the callback receives as arrays), per message, in the worst round. An object per message would show
/// as 24 B or more, one per frame (at most 50 messages) as 0.48 B or more; the runtime's own occasional work (a few
/// hundred bytes in some turns, on the hand-written side as well) stays far below the goal.
/// </summary>
public static class Program
{
    const int BodyBytes = 64;
    const int Rounds = 41;
    const int TurnsPerRound = 10;
    const int RoundTripsPerTurn = 100;
    const int MessagesPerTurn = 10_000;
    const int Window = 1000;
    const double ThroughputGoal = 0.9;
    const double RoundTripGoal = 1.2;
    const double AllocationGoal = 0.1;
    const string HandName = "hand-written";
    const string SocketName = "ClientSocket";

    public static async Task<int> Main(string[] args)
    {
        if (args is [GameServerProcess.Argument]) return await GameServerProcess.ServeAsync();

        using var server = GameServerProcess.Start();
        Console.WriteLine($"echo of {BodyBytes}-byte bodies through the game server on {server.Host}:{server.Port}; {Rounds} rounds of {TurnsPerRound} turns per side, " +
                          $"a turn: {RoundTripsPerTurn} round trips, then {MessagesPerTurn} messages with {Window} in flight");
        var bench = new EchoRounds(server, BodyBytes, Window);
        var rounds = new List<(SideResult Hand, SideResult Socket)>();
        for (var round = 1; round <= Rounds; round++)
        {
            using var hand = new HandClient(server.Host, server.Port);
            using var socket = new ClientSocketSide(server.Host, server.Port);
            SideResult handTurn, socketTurn;
            if (round % 2 == 1) (handTurn, socketTurn) = bench.Round(hand, socket, TurnsPerRound, RoundTripsPerTurn, MessagesPerTurn);
            else (socketTurn, handTurn) = bench.Round(socket, hand, TurnsPerRound, RoundTripsPerTurn, MessagesPerTurn);
            rounds.Add((Print(round, HandName, handTurn), Print(round, SocketName, socketTurn)));
        }

        var throughput = Median(rounds.Select(r => r.Socket.PerSecond / r.Hand.PerSecond));
        var roundTrip = Median(rounds.Select(r => r.Socket.RoundTrip / r.Hand.RoundTrip));
        var allocated = rounds.Max(r => r.Socket.AllocatedPerMessage);
        Console.WriteLine($"median of the rounds: round trip {HandName} {Median(rounds.Select(r => r.Hand.RoundTrip)):F1} µs, {SocketName} {Median(rounds.Select(r => r.Socket.RoundTrip)):F1} µs; " +
                          $"messages/s {HandName} {Median(rounds.Select(r => r.Hand.PerSecond)):F0}, {SocketName} {Median(rounds.Select(r => r.Socket.PerSecond)):F0}");
        Console.WriteLine($"worst round, bytes per message beyond the body: {HandName} {rounds.Max(r => r.Hand.AllocatedPerMessage):F3}, {SocketName} {allocated:F3}");
        Result("socket-throughput", throughput, ">=", ThroughputGoal, throughput >= ThroughputGoal);
        Result("socket-round-trip", roundTrip, "<=", RoundTripGoal, roundTrip <= RoundTripGoal);
        Result("socket-allocation", allocated, "<", AllocationGoal, allocated < AllocationGoal);
        return 0;
    }

    static SideResult Print(int round, string name, SideResult turn)
    {
        Console.WriteLine($"round {round,2} {name,-13} round trip {turn.RoundTrip,7:F1} µs   {turn.PerSecond,10:F0} messages/s   {turn.AllocatedPerMessage,6:F3} B/message beyond the body   server busy {turn.ServerBusy,5:P0}");
        return turn;
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    static void Result(string name, double ratio, string op, double goal, bool met) =>
        Console.WriteLine(FormattableString.Invariant($"RESULT {name} ratio={ratio:0.00##} goal={op}{goal} met={(met ? "yes" : "no")}"));
}
