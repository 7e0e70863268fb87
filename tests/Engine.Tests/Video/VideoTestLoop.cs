using KernoEngine.Core;

namespace KernoEngine.Tests.Video;

/// <summary>An engine loop on the test's thread, on real time or on a clock the test moves.</summary>
public sealed class VideoTestLoop : IDisposable
{
    readonly ManualClock? _manual;

    public VideoTestLoop(bool manualClock = false)
    {
        _manual = manualClock ? new ManualClock() : null;
        Loop = new EngineLoop(_manual is null ? new StopwatchClock() : _manual).MakeCurrent();
    }

    public EngineLoop Loop { get; }

    /// <summary>Runs frames (a few milliseconds apart in real time) until <paramref name="done"/>; fails after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> done, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"Timed out waiting until {what}");
            Loop.Tick();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void For(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Loop.Tick();
            Thread.Sleep(2);
        }
    }

    /// <summary>Moves the manual clock and runs one frame.</summary>
    public void Advance(double seconds)
    {
        (_manual ?? throw new InvalidOperationException("This loop runs on real time")).Advance(TimeSpan.FromSeconds(seconds));
        Loop.Tick();
    }

    public void Dispose() => Loop.Dispose();
}
