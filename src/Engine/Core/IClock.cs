using System.Diagnostics;

namespace KernoEngine.Core;

/// <summary>Source of real time for the main loop, in ticks of 100 ns.</summary>
public interface IClock
{
    long NowTicks { get; }
}

public sealed class StopwatchClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public long NowTicks => _watch.Elapsed.Ticks;
}

/// <summary>A clock that only moves when told to, for deterministic frame stepping.</summary>
public sealed class ManualClock : IClock
{
    public long NowTicks { get; private set; }
    public void Advance(TimeSpan span) => NowTicks += span.Ticks;
}
