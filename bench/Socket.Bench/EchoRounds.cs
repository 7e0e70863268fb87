using System.Buffers.Binary;
using System.Diagnostics;
using KernoDevServices.GameServer;

namespace KernoSocket.Bench;

/// <summary>
/// Runs the two sides against one server with the same body and window. A round is a number of short turns per side,
/// the sides alternating turn by turn, so that both meet the same load of a shared machine; each side's times add up
/// over its turns.
/// </summary>
public sealed class EchoRounds(GameServerProcess server, int bodyBytes, int window)
{
    /// <summary>The most messages either side sends in one frame.</summary>
    const int MessagesPerFrame = 50;
    const int StallMilliseconds = 20;

    readonly byte[] _body = new byte[bodyBytes];
    readonly long _bodyArrayBytes = ArrayBytes(bodyBytes);

    /// <summary>
    /// A turn, then a window's worth sent while the server stalls, so that the answers arrive together and pile up
    /// before they are delivered: the queues reach the depth the window allows before anything is counted.
    /// </summary>
    void WarmUp(IEchoSide side, int roundTrips, int messages)
    {
        Turn(side, new Totals(roundTrips), roundTrips, messages);
        var stall = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(stall, StallMilliseconds);
        side.Send(GameProtocol.Stall, stall);
        var expected = side.Delivered + window;
        for (var i = 0; i < window; i++) side.Send(GameProtocol.Echo, _body);
        for (var frame = 0; frame <= window / MessagesPerFrame; frame++) side.Frame();
        Thread.Sleep(3 * StallMilliseconds);
        while (side.Delivered < expected) side.Frame();
    }

    /// <summary>
    /// One round: both sides warmed up, then <paramref name="turns"/> turns each of <paramref name="roundTrips"/> round
    /// trips and <paramref name="messages"/> messages, strictly alternating, so that every turn follows one of the
    /// other side (a side's threads run faster right after its own turn, still awake).
    /// </summary>
    public (SideResult First, SideResult Second) Round(IEchoSide first, IEchoSide second, int turns, int roundTrips, int messages)
    {
        WarmUp(first, roundTrips, messages);
        WarmUp(second, roundTrips, messages);
        var (firstTotals, secondTotals) = (new Totals(turns * roundTrips), new Totals(turns * roundTrips));
        for (var turn = 0; turn < turns; turn++)
        {
            Turn(first, firstTotals, roundTrips, messages);
            Turn(second, secondTotals, roundTrips, messages);
        }
        return (firstTotals.Result(turns * messages, _bodyArrayBytes), secondTotals.Result(turns * messages, _bodyArrayBytes));
    }

    /// <summary>Only the message loops count towards the allocation: the clock and the server's processor time are read outside them.</summary>
    void Turn(IEchoSide side, Totals totals, int roundTrips, int messages)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var delivered = side.Delivered;

        var before = GC.GetTotalAllocatedBytes(precise: true);
        TimeRoundTrips(side, totals, roundTrips);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        var serverTime = server.ProcessorTime;
        var started = Stopwatch.GetTimestamp();
        before = GC.GetTotalAllocatedBytes(precise: true);
        Throughput(side, messages);
        allocated += GC.GetTotalAllocatedBytes(precise: true) - before;
        var elapsed = Stopwatch.GetElapsedTime(started);

        totals.Elapsed += elapsed;
        totals.ServerTime += server.ProcessorTime - serverTime;
        totals.Allocated += allocated;
        totals.Echoed += side.Delivered - delivered;
    }

    void TimeRoundTrips(IEchoSide side, Totals totals, int roundTrips)
    {
        for (var i = 0; i < roundTrips; i++)
        {
            var expected = side.Delivered + 1;
            var started = Stopwatch.GetTimestamp();
            side.Send(GameProtocol.Echo, _body);
            while (side.Delivered < expected) side.Frame();
            totals.Samples[totals.SampleCount++] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
        }
    }

    void Throughput(IEchoSide side, int messages)
    {
        var first = side.Delivered;
        var sent = 0;
        while (side.Delivered - first < messages)
        {
            for (; sent < messages && sent - (side.Delivered - first) < window; sent++) side.Send(GameProtocol.Echo, _body);
            side.Frame();
        }
    }

    /// <summary>What one byte array of <paramref name="length"/> costs on the heap, as measured here.</summary>
    static long ArrayBytes(int length)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var array = new byte[length];
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(array);
        return bytes;
    }

    /// <summary>One side's sums over the turns of a round.</summary>
    sealed class Totals(int samples)
    {
        public readonly double[] Samples = new double[samples];
        public int SampleCount;
        public TimeSpan Elapsed;
        public TimeSpan ServerTime;
        public long Allocated;
        public long Echoed;

        public SideResult Result(int messages, long bodyArrayBytes)
        {
            Array.Sort(Samples, 0, SampleCount);
            return new SideResult(Samples[SampleCount / 2], messages / Elapsed.TotalSeconds, (double)(Allocated - Echoed * bodyArrayBytes) / Echoed, ServerTime / Elapsed);
        }
    }
}
