using KernoEngine.Core;

namespace KernoEngine.Tests.Core;

/// <summary>A loop bound to the test's thread with a clock that advances a fixed step per frame.</summary>
public sealed class TestLoop : IDisposable
{
    public TestLoop(double frameSeconds = 0.1)
    {
        FrameStep = TimeSpan.FromSeconds(frameSeconds);
        Loop = new EngineLoop(Clock).MakeCurrent();
    }

    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public TimeSpan FrameStep { get; set; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(FrameStep);
            Loop.Tick();
        }
    }

    public void Dispose() => Loop.Dispose();
}
