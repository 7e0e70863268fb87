namespace KernoEngine.Core;

/// <summary>Frame time bookkeeping kept in integer ticks, so waits of exact durations end on exact frames.</summary>
public sealed class FrameClock
{
    static readonly long MaxDeltaTicks = TimeSpan.FromSeconds(1.0 / 3.0).Ticks;
    readonly IClock _source;
    readonly long _startTicks;
    long _lastFrameTicks;
    long _fixedAccumulator;

    internal FrameClock(IClock source)
    {
        _source = source;
        _startTicks = source.NowTicks;
        _lastFrameTicks = _startTicks;
    }

    public int FrameCount { get; private set; }
    public long DeltaTicks { get; private set; }
    public long UnscaledDeltaTicks { get; private set; }
    public long TimeTicks { get; private set; }
    public long UnscaledTimeTicks { get; private set; }
    /// <summary>The scaled time at which the active scene was loaded.</summary>
    public long LevelLoadTicks { get; private set; }
    public long RealTicks => _source.NowTicks - _startTicks;
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the host paces to; -1 or 0 runs as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void BeginFrame()
    {
        var now = _source.NowTicks;
        UnscaledDeltaTicks = FrameCount == 0 ? 0 : Math.Min(now - _lastFrameTicks, MaxDeltaTicks);
        _lastFrameTicks = now;
        DeltaTicks = (long)Math.Round(UnscaledDeltaTicks * (double)TimeScale);
        TimeTicks += DeltaTicks;
        UnscaledTimeTicks += UnscaledDeltaTicks;
        _fixedAccumulator += DeltaTicks;
        FrameCount++;
    }

    /// <summary>Takes one fixed step out of the accumulated time, if enough has accumulated.</summary>
    internal bool TryTakeFixedStep()
    {
        var step = TimeSpan.FromSeconds(FixedDeltaTime).Ticks;
        if (_fixedAccumulator < step) return false;
        _fixedAccumulator -= step;
        return true;
    }

    /// <summary>How far the frame time has run past the last fixed step, as a fraction of one step (0 to 1).</summary>
    public float FixedStepProgress => (float)Math.Clamp(_fixedAccumulator / (double)TimeSpan.FromSeconds(FixedDeltaTime).Ticks, 0, 1);

    internal void DropFixedBacklog() => _fixedAccumulator = 0;

    internal void MarkLevelLoad() => LevelLoadTicks = TimeTicks;
}
