using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Platform;
using KernoEngine.Rendering;
using Prismel;

using static KernoEngine.Bench.FrameTiming;

namespace KernoRender.Bench;

/// <summary>
/// Times a frame of the render pipeline with the game's render feature (environment, sky, depth pre-pass, hair,
/// distortion) over 2,000 meshes and 3 lights, against the same meshes drawn by a raw GL loop with one shader,
/// alternating frame by frame, offscreen, each frame ended with glFinish. The goal compares like with like: the raw
/// loop has no shadow map, so the measured pipeline frame has the sun without shadows. The boxes' materials ask for
/// instancing, so the pipeline draws runs of equal boxes together; the same rotation also renders a frame with that
/// switched off (the pipeline's per-draw cost against the raw loop's) and one with the sun's shadows, printed beside.
/// Then, with <c>--profile N</c>, N more shadowed pipeline frames waiting for the GPU at every profiling scope, to
/// print where the frame's time goes.
/// Command line: [--frames N] [--warmup N] [--profile N]. The header prints the software rasteriser's thread count
/// (LP_NUM_THREADS, one per core when unset): with fewer threads the passes that fill the screen weigh more.
/// </summary>
public static class Program
{
    const int Width = 1280;
    const int Height = 720;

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
        using var raw = new RawLoop(device.GL, scene, ShaderCache.Find(RawLoop.ShaderName)!);
        Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}, {Width}x{Height} offscreen, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}");
        Console.WriteLine($"scene: {scene.Renderers.Count} meshes, {scene.LightCount} lights, passes {string.Join(", ", scene.PassNames)}");
        Console.WriteLine($"baseline: the same meshes, one program ({RawLoop.ShaderName} [{string.Join(' ', RawLoop.Keywords)}], the opaques' variant");
        Console.WriteLine("  without shadows) bound once, uniforms set with GL; the ratio is what the pipeline adds: culling, sorting,");
        Console.WriteLine("  the sky, the five passes and per-draw material work, less what instancing saves. The shadowed frame adds");
        Console.WriteLine("  the sun's shadow map.");

        var pipelineTimes = new List<double>();
        var singleTimes = new List<double>();
        var shadowedTimes = new List<double>();
        var rawTimes = new List<double>();
        long pipelineDraws = 0, singleDraws = 0, shadowedDraws = 0;
        double Pipeline(LightShadows shadows, bool instancing, ref long draws)
        {
            scene.Sun.Shadows = shadows;
            foreach (var material in scene.InstancedMaterials) material.EnableInstancing = instancing;
            var before = device.Stats.DrawCalls;
            var ms = Time(device, loop.Tick);
            draws = device.Stats.DrawCalls - before;
            return ms;
        }
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            var a = Pipeline(LightShadows.None, instancing: true, ref pipelineDraws);
            var b = Time(device, () => raw.Draw(scene.Camera));
            var c = Pipeline(LightShadows.None, instancing: false, ref singleDraws);
            var d = Pipeline(LightShadows.Soft, instancing: true, ref shadowedDraws);
            if (frame < warmup) continue;
            pipelineTimes.Add(a);
            rawTimes.Add(b);
            singleTimes.Add(c);
            shadowedTimes.Add(d);
        }
        var ran = RenderPipeline.Current.Context!.Profiler.Samples.Select(s => s.Name).ToHashSet();
        var missing = scene.PassNames.Where(p => !ran.Contains(p)).ToArray();
        if (missing.Length > 0)
        {
            Console.Error.WriteLine($"passes that did not run: {string.Join(", ", missing)}");
            return 1;
        }
        var pipeline = Median(pipelineTimes);
        var bare = Median(rawTimes);
        var single = Median(singleTimes);
        var shadowed = Median(shadowedTimes);
        Console.WriteLine($"raw GL loop:    median {bare:F3} ms/frame ({scene.Renderers.Count} draws, one program)");
        Console.WriteLine($"pipeline frame: median {pipeline:F3} ms/frame ({pipelineDraws} draws incl. sky and the passes)");
        Console.WriteLine($"ratio:          {pipeline / bare:F2}x (goal <= 1.30x)");
        Console.WriteLine($"no instancing:  median {single:F3} ms/frame ({singleDraws} draws), {single / bare:F2}x the raw loop");
        Console.WriteLine($"with shadows:   median {shadowed:F3} ms/frame ({shadowedDraws} draws incl. the shadow map), {shadowed / bare:F2}x the raw loop");
        if (profile > 0) PrintBreakdown(device, loop, profile);
        RenderPipeline.Current.Dispose();
        return 0;
    }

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
