using KernoEngine.Bench;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Prismel;
using static KernoEngine.Bench.FrameTiming;

namespace KernoWater.Bench;

/// <summary>
/// Times the frame of a lake scene whose water reflects through a planar reflection (the mirrored scene drawn at a
/// third of the size before the camera, then the water surface reading it) against the same scene without the water,
/// each in its own engine loop, alternating frame by frame, offscreen, each frame ended with glFinish. Checks first
/// that the reflection really rendered. Ends with the most bytes a measured water frame allocated, against a goal of none.
/// Command line: [--frames N] [--warmup N].
/// </summary>
public static class Program
{
    const int Width = 1280;
    const int Height = 720;
    const double Goal = 2.2;

    public static int Main(string[] args)
    {
        if (!BenchStart.ReadFrames(args, "Water.Bench", 150, 15, out var frames, out var warmup)) return 2;
        using var window = BenchStart.OpenWindow("Water.Bench", Width, Height);
        var device = window.Device;
        var dry = new WaterScene(withWater: false);
        var lake = new WaterScene(withWater: true);
        Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}, {Width}x{Height} offscreen, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}");
        Console.WriteLine("baseline: the same scene and camera without the water; the water frame adds the reflection render and the surface");

        var renders = 0;
        void Count(RenderContext context, Camera camera) => renders++;
        PlanarReflections.BeginPlanarReflections += Count;
        // One delegate per side: a frame's allocations are the loop's own.
        Action lakeTick = () => lake.Loop.MakeCurrent().Tick(), dryTick = () => dry.Loop.MakeCurrent().Tick();
        List<double> lakeTimes = [], dryTimes = [];
        long bytes = 0;
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var a = Time(device, lakeTick);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var b = Time(device, dryTick);
            if (frame < warmup) continue;
            bytes = Math.Max(bytes, allocated);
            lakeTimes.Add(a);
            dryTimes.Add(b);
        }
        PlanarReflections.BeginPlanarReflections -= Count;
        if (renders != warmup + frames)
        {
            Console.Error.WriteLine($"the reflection rendered {renders} times in {warmup + frames} water frames");
            return 1;
        }
        double withWater = Median(lakeTimes), without = Median(dryTimes), ratio = withWater / without;
        Console.WriteLine($"water frame {withWater:F3} ms, without water {without:F3} ms, ratio {ratio:F2}x; the water frame allocates at most {bytes} B");
        Console.WriteLine($"RESULT water-frame ratio={ratio:F2} goal=<={Goal:F1} met={(ratio <= Goal ? "yes" : "no")}");
        Console.WriteLine($"RESULT water-frame-bytes ratio={bytes} goal=<=0 met={(bytes <= 0 ? "yes" : "no")}");
        return 0;
    }

    static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}
