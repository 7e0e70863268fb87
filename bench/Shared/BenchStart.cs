using KernoEngine.Core;
using KernoEngine.Platform;
using static KernoEngine.Bench.FrameTiming;

namespace KernoEngine.Bench;

/// <summary>
/// How the picture benches start (one file, linked into each): the frame counts from the command line, an
/// offscreen window of their own data folder, and one steady 60 fps tick for the whole run.
/// </summary>
internal static class BenchStart
{
    /// <summary>
    /// Reads "--frames N" and "--warmup N" (and the extra integer options named); false, with the usage printed,
    /// when another option is given.
    /// </summary>
    public static bool ReadFrames(string[] args, string bench, int frames, int warmup, out int frameCount, out int warmupCount, params string[] extra)
    {
        KeepFreedMemory();
        frameCount = Option(args, "--frames", frames);
        warmupCount = Option(args, "--warmup", warmup);
        string[] known = ["--frames", "--warmup", .. extra];
        if (args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal) && !known.Contains(a)) is not { } unknown) return true;
        Console.Error.WriteLine($"unknown option {unknown}; usage: {bench} {string.Join(' ', known.Select(o => $"[{o} N]"))}");
        return false;
    }

    /// <summary>An offscreen window without vertical sync, the application's data in a temporary folder named after the bench.</summary>
    public static GameWindow OpenWindow(string bench, int width, int height)
    {
        Application.Configure(AppContext.BaseDirectory, Path.Combine(Path.GetTempPath(), "kerno-" + bench.Replace(".Bench", "").ToLowerInvariant() + "-bench"));
        return new GameWindow(new GameWindowOptions { Width = width, Height = height, Offscreen = true, VSync = false, Title = bench });
    }

    /// <summary>One delegate for the whole run, so a frame's allocations are the engine's own: 1/60 s on the clock, then a loop step.</summary>
    public static Action SteadyTick(EngineLoop loop, ManualClock clock) => () =>
    {
        clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
        loop.Tick();
    };
}
