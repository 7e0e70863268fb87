namespace KernoEngine.Core;

/// <summary>Frame timing of the main loop running on this thread.</summary>
public static class Time
{
    static FrameClock Clock => EngineLoop.Current.FrameClock;

    /// <summary>Scaled seconds since the previous frame (the fixed step while inside a physics step).</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : (float)TimeSpan.FromTicks(Clock.DeltaTicks).TotalSeconds;
    public static float UnscaledDeltaTime => (float)TimeSpan.FromTicks(Clock.UnscaledDeltaTicks).TotalSeconds;
    /// <summary>Scaled seconds since start at the beginning of this frame.</summary>
    public static float TimeSinceStart => (float)TimeSpan.FromTicks(Clock.TimeTicks).TotalSeconds;
    /// <summary>Scaled seconds since the active scene was loaded, at the beginning of this frame (0 in the frame it loads).</summary>
    public static float TimeSinceLevelLoad => (float)TimeSpan.FromTicks(Clock.TimeTicks - Clock.LevelLoadTicks).TotalSeconds;
    public static float UnscaledTime => (float)TimeSpan.FromTicks(Clock.UnscaledTimeTicks).TotalSeconds;
    /// <summary>Real seconds since the loop started, read now rather than at frame start.</summary>
    public static float RealTimeSinceStartup => (float)TimeSpan.FromTicks(Clock.RealTicks).TotalSeconds;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = Math.Max(0f, value);
    }

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = Math.Max(0.0001f, value);
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
