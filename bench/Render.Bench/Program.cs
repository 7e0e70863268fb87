using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Platform;
using KernoEngine.Rendering;
using Prismel;

using static KernoEngine.Bench.FrameTiming;

namespace KernoRender.Bench;

/// <summary>
/// Times a frame of the render pipeline with the game's render feature (environment, sky, depth pre-pass, hair,
/// distortion) over grids of 500, 2,000 and 4,000 boxes with 3 lights, against a raw GL loop drawing the same
/// picture (see <see cref="RawLoop"/>), alternating frame by frame, offscreen, each frame ended with glFinish. Both
/// pictures are read back and compared first. The raw loop has no shadow map, so the measured pipeline frame has the
/// sun without shadows; the same rotation renders a frame with instancing switched off and one with the sun's
/// shadows, printed beside, and then the five passes' own cost, each waited for on the GPU. With
/// <c>--profile N</c>, N more pipeline frames at each size waiting for the GPU at every profiling scope,
/// to print where the frame's time goes.
/// Ends with the most bytes a measured pipeline frame allocated, against a goal of none.
/// Command line: [--frames N] [--warmup N] [--profile N]. The header prints the software rasteriser's thread count
/// (LP_NUM_THREADS, one per core when unset): with fewer threads the passes that fill the screen weigh more.
/// </summary>
public static class Program
{
    const int Width = 1280;
    const int Height = 720;

    // Colour channels of one pixel may differ by this much: the picture is written with 8 bits per channel, and
    // both sides run the same programs on the same values, so only a rounding step can separate them.
    const int ChannelTolerance = 1;

    static readonly (int Columns, int Rows, double Goal)[] Grids = [(25, 20, 1.5), (50, 40, 1.3), (50, 80, 0)];

    public static int Main(string[] args)
    {
        KeepFreedMemory();
        var frames = Option(args, "--frames", 200);
        var warmup = Option(args, "--warmup", 20);
        var profile = Option(args, "--profile", 0);
        if (args.Where((a, i) => a.StartsWith("--", StringComparison.Ordinal) && a is not ("--frames" or "--warmup" or "--profile")).FirstOrDefault() is { } unknown)
        {
            Console.Error.WriteLine($"unknown option {unknown}; usage: Render.Bench [--frames N] [--warmup N] [--profile N]");
            return 2;
        }
        Application.Configure(AppContext.BaseDirectory, Path.Combine(Path.GetTempPath(), "kerno-render-bench"));
        using var window = new GameWindow(new GameWindowOptions { Width = Width, Height = Height, Offscreen = true, VSync = false, Title = "render bench" });
        var device = window.Device;
        using var loop = new EngineLoop().MakeCurrent();
        var scene = new BenchScene();
        Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}, {Width}x{Height} offscreen, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}, load {Load()}");
        Console.WriteLine($"scene: {scene.LightCount} lights, passes {string.Join(", ", scene.PassNames)}");
        Console.WriteLine("baseline: the same picture in raw GL: the atmosphere into its small target, the boxes culled by the same");
        Console.WriteLine("  frustum test, per material and mesh front to back in instanced draws of up to 1,000, the hair, the sky; the game's shaders");
        Console.WriteLine("  compiled by hand in the pipeline's variants. The pre-pass and the distortion target change no pixel, so");
        Console.WriteLine("  only the pipeline draws them: their cost is in the ratio and printed in the pass line.");

        var results = new List<string>();
        long mostBytes = 0;
        foreach (var (columns, rows, goal) in Grids)
        {
            var grid = scene.AddGrid(columns, rows);
            grid.SetActive(true);
            var count = grid.Renderers.Count;
            scene.Sun.Shadows = LightShadows.None;
            Time(device, loop.Tick);
            using var raw = new RawLoop(device.GL, scene, grid, Width, Height);
            if (!SamePicture(device, loop, raw, count)) return 1;

            var (pipeline, bare, single, shadowed, draws, bytes) = Rotation(device, loop, scene, raw, warmup, frames);
            var ran = RenderPipeline.Current.Context!.Profiler.Samples.Select(s => s.Name).ToHashSet();
            if (scene.PassNames.Where(p => !ran.Contains(p)).ToArray() is { Length: > 0 } missing)
            {
                Console.Error.WriteLine($"passes that did not run: {string.Join(", ", missing)}");
                return 1;
            }
            mostBytes = Math.Max(mostBytes, bytes);
            var ratio = pipeline / bare;
            Console.WriteLine($"{count} meshes: raw GL loop {bare:F3} ms, pipeline {pipeline:F3} ms ({draws} draws), ratio {ratio:F2}x; "
                + $"no instancing {single / bare:F2}x, with shadows {shadowed / bare:F2}x; pipeline allocates at most {bytes} B a frame");
            Console.WriteLine($"  passes, each waited for: {string.Join(", ", PassCosts(device, loop, scene, 30).Select(p => $"{p.Name} {p.Ms:F3} ms"))}");
            if (profile > 0) PrintBreakdown(device, loop, profile);
            scene.Sun.Shadows = LightShadows.None;
            grid.SetActive(false);
            results.Add(goal > 0
                ? $"RESULT render-{count} ratio={ratio:F2} goal=<={goal:F1} met={(ratio <= goal ? "yes" : "no")}"
                : $"scaling render-{count} ratio={ratio:F2}");
        }
        results.Add($"RESULT render-frame-bytes ratio={mostBytes} goal=<=0 met={(mostBytes <= 0 ? "yes" : "no")}");
        RenderPipeline.Current.Dispose();
        foreach (var line in results.OrderBy(l => l.StartsWith("RESULT", StringComparison.Ordinal))) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// The four sides frame by frame: the goal's pipeline frame (instanced, no shadows), the raw loop, the pipeline
    /// without instancing and with the sun's shadows; medians, the goal frame's draws and its most bytes allocated in a frame.
    /// </summary>
    static (double Pipeline, double Raw, double Single, double Shadowed, long Draws, long Bytes) Rotation(
        GraphicsDevice device, EngineLoop loop, BenchScene scene, RawLoop raw, int warmup, int frames)
    {
        List<double> pipelineTimes = [], rawTimes = [], singleTimes = [], shadowedTimes = [];
        long draws = 0, bytes = 0;
        // One delegate for the whole rotation: a frame's allocations are the pipeline's own.
        Action tick = loop.Tick;
        double Pipeline(LightShadows shadows, bool instancing)
        {
            scene.Sun.Shadows = shadows;
            foreach (var material in scene.InstancedMaterials) material.EnableInstancing = instancing;
            return Time(device, tick);
        }
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            var drawsBefore = device.Stats.DrawCalls;
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var a = Pipeline(LightShadows.None, instancing: true);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            draws = device.Stats.DrawCalls - drawsBefore;
            var b = Time(device, raw.Draw);
            var c = Pipeline(LightShadows.None, instancing: false);
            var d = Pipeline(LightShadows.Soft, instancing: true);
            if (frame < warmup) continue;
            bytes = Math.Max(bytes, allocated);
            pipelineTimes.Add(a);
            rawTimes.Add(b);
            singleTimes.Add(c);
            shadowedTimes.Add(d);
        }
        foreach (var material in scene.InstancedMaterials) material.EnableInstancing = true;
        scene.Sun.Shadows = LightShadows.None;
        return (Median(pipelineTimes), Median(rawTimes), Median(singleTimes), Median(shadowedTimes), draws, bytes);
    }

    /// <summary>Reads back a pipeline frame and a raw frame and reports how far apart they are; false when beyond the tolerance.</summary>
    static bool SamePicture(GraphicsDevice device, EngineLoop loop, RawLoop raw, int count)
    {
        Time(device, loop.Tick);
        using var pipelinePicture = device.CaptureFrame();
        Time(device, raw.Draw);
        using var rawPicture = device.CaptureFrame();
        var (worst, pixels) = PictureDifference.Of(pipelinePicture.GetPixelData(), rawPicture.GetPixelData(), ChannelTolerance);
        Console.WriteLine($"{count} meshes: pictures compared, largest channel difference {worst}/255, {pixels} pixels beyond {ChannelTolerance}/255");
        if (pixels == 0) return true;
        var folder = Path.Combine(Path.GetTempPath(), "kerno-render-bench");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, $"pipeline-{count}.png"), pipelinePicture.EncodeToPng());
        File.WriteAllBytes(Path.Combine(folder, $"raw-{count}.png"), rawPicture.EncodeToPng());
        Console.Error.WriteLine($"the raw loop's picture differs from the pipeline's; both saved in {folder}");
        return false;
    }

    /// <summary>The median cost of each of the feature's passes over <paramref name="frames"/> frames, the GPU waited for at each.</summary>
    static IEnumerable<(string Name, double Ms)> PassCosts(GraphicsDevice device, EngineLoop loop, BenchScene scene, int frames)
    {
        var (scopes, _) = Profile(device, loop, RenderPipeline.Current.Context!.Profiler, frames, waitForGpu: true);
        return scene.PassNames.Select(name => (name, scopes.Where(s => s.Key.Name == name && s.Key.Depth == 0).Sum(s => s.Value.Ms)));
    }

    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// Median milliseconds per profiling scope over <paramref name="frames"/> frames: waiting for the GPU at each scope
    /// (the scope's whole cost) and without waiting (its submission, plus any wait the driver makes on its own), with
    /// the draws it issued. On llvmpipe a flush rasterises everything queued before returning, and the sky's first
    /// sampling of the target drawn earlier this frame flushes: the queued opaques' raster time shows up in the sky's
    /// no-wait column, not as a cost of the sky.
    /// </summary>
    static void PrintBreakdown(GraphicsDevice device, EngineLoop loop, int frames)
    {
        var profiler = RenderPipeline.Current.Context!.Profiler;
        var (whole, wholeFrame) = Profile(device, loop, profiler, frames, waitForGpu: true);
        var (submit, submitFrame) = Profile(device, loop, profiler, frames, waitForGpu: false);
        Console.WriteLine($"breakdown over {frames} frames waiting for the GPU at each scope (frame median {wholeFrame:F3} ms); submission alone (frame median {submitFrame:F3} ms):");
        foreach (var (key, (ms, draws)) in whole)
            Console.WriteLine($"  {new string(' ', key.Depth * 2)}{key.Name,-28} {ms,8:F3} ms {(submit.TryGetValue(key, out var s) ? s.Ms : 0),8:F3} ms {draws,6} draws");
        // Culling, volumes, sorting set-up, caster selection and the loop's own work run outside every scope.
        static double TopLevel(Dictionary<(int Order, string Name, int Depth), (double Ms, long Draws)> scopes) => scopes.Where(s => s.Key.Depth == 0).Sum(s => s.Value.Ms);
        Console.WriteLine($"  {"(outside the scopes)",-28} {wholeFrame - TopLevel(whole),8:F3} ms {submitFrame - TopLevel(submit),8:F3} ms");
    }

    static (Dictionary<(int Order, string Name, int Depth), (double Ms, long Draws)> Scopes, double Frame) Profile(
        GraphicsDevice device, EngineLoop loop, RenderProfiler profiler, int frames, bool waitForGpu)
    {
        profiler.WaitForGpu = waitForGpu;
        var times = new Dictionary<(int Order, string Name, int Depth), List<double>>();
        var draws = new Dictionary<(int Order, string Name, int Depth), long>();
        var totals = new List<double>();
        for (var frame = 0; frame < frames; frame++)
        {
            totals.Add(Time(device, loop.Tick));
            for (var i = 0; i < profiler.Samples.Count; i++)
            {
                var sample = profiler.Samples[i];
                var key = (i, sample.Name, sample.Depth);
                if (!times.TryGetValue(key, out var list)) times[key] = list = [];
                list.Add(sample.Milliseconds);
                draws[key] = sample.DrawCalls;
            }
        }
        profiler.WaitForGpu = false;
        return (times.OrderBy(t => t.Key.Order).ToDictionary(t => t.Key, t => (Median(t.Value), draws[t.Key])), Median(totals));
    }

    static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}
