using System.Diagnostics;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Bench;

/// <summary>How the engine and render benchmarks time a frame (one file, compiled into both): clear the back buffer, draw, wait for the GPU with glFinish.</summary>
internal static partial class FrameTiming
{
    const int TrimThreshold = -1, MmapThreshold = -3;

    /// <summary>
    /// Call first thing. The software rasteriser frees and allocates its bin memory every frame, and glibc now and
    /// then settles into handing the freed top of the heap back to the system and faulting it in again: in such a
    /// process every frame pays for it (eight times the page faults, the raw loop up to 1.6 times slower). Keeping
    /// freed memory steadies both sides of a comparison alike.
    /// </summary>
    public static void KeepFreedMemory()
    {
        if (!System.OperatingSystem.IsLinux()) return;
        mallopt(TrimThreshold, 512 << 20);
        mallopt(MmapThreshold, 32 << 20);
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);

    /// <summary>Milliseconds; times by timestamps, so timing allocates nothing and a frame's allocations are its own.</summary>
    public static double Time(GraphicsDevice device, Action draw)
    {
        var start = Stopwatch.GetTimestamp();
        device.RenderTarget = null;
        device.Clear(Color.Black);
        draw();
        device.GL.Finish();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// The engine's frame and the baseline's, alternating, <paramref name="warmup"/> rounds first and then
    /// <paramref name="frames"/> measured: both medians and the most bytes the engine's frame allocated.
    /// </summary>
    public static (double Engine, double Raw, long Bytes) Alternate(GraphicsDevice device, Action engine, Action raw, int warmup, int frames)
    {
        List<double> engineTimes = [], rawTimes = [];
        long bytes = 0;
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var a = Time(device, engine);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var b = Time(device, raw);
            if (frame < warmup) continue;
            bytes = Math.Max(bytes, allocated);
            engineTimes.Add(a);
            rawTimes.Add(b);
        }
        return (Median(engineTimes), Median(rawTimes), bytes);
    }

    public static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    /// <summary>The integer after <paramref name="name"/> on the command line, else <paramref name="fallback"/>.</summary>
    public static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }

    /// <summary>The machine's load averages, printed beside the timings since other work skews them.</summary>
    public static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
