using System.Diagnostics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoRender.Bench;
using Prismel;
using KernoEngine.Bench;
using static KernoEngine.Bench.FrameTiming;

namespace KernoVegetation.Bench;

/// <summary>
/// 200,000 grass blades in 100 patches (see <see cref="GrassScene"/>), culled and drawn. First the culling alone:
/// the vegetation's cull jobs on the worker threads against the same tests run on one thread (see
/// <see cref="RawGrass.Cull"/>), alternating; then the frame through the pipeline and the render feature against a raw
/// GL frame that culls on one thread and draws the same visible blades in one instanced draw, alternating, each
/// frame ended with glFinish, the pictures compared first; and the bytes a pipeline frame allocates.
/// Command line: [--frames N] [--warmup N].
/// </summary>
public static class Program
{
    const int Width = 960;
    const int Height = 540;
    const double FrameGoal = 1.3;
    const double CullGoal = 1.5;
    const int ChannelTolerance = 1;
    const int AllocationRounds = 4;

    public static int Main(string[] args)
    {
        if (!BenchStart.ReadFrames(args, "Vegetation.Bench", 200, 20, out var frames, out var warmup)) return 2;
        using var window = BenchStart.OpenWindow("Vegetation.Bench", Width, Height);
        var device = window.Device;
        var clock = new ManualClock();
        using var loop = new EngineLoop(clock).MakeCurrent();
        var tick = BenchStart.SteadyTick(loop, clock);
        var shaders = new ShaderLibrary(Path.Combine(AppContext.BaseDirectory, "resources", "shaders"));
        var scene = new GrassScene(shaders);
        Time(device, tick);
        using var raw = new RawGrass(device.GL, scene);
        Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}, {Width}x{Height} offscreen, {JobScheduler.WorkerCount} job workers, load {Load()}");
        Console.WriteLine($"scene: {GrassScene.Blades} blades in {scene.Vegetation.renderers.Count} patches, cull distance {GrassScene.CullDistance}, {raw.Cull()} visible");
        if (!SamePicture(device, tick, raw)) return 1;

        var (workers, single) = CullTimes(scene, raw, warmup, frames);
        var speedUp = single / workers;
        Console.WriteLine($"culling: one thread {single:F3} ms, worker jobs {workers:F3} ms, speed-up {speedUp:F2}x");

        // Sized and bound up front, so the loop itself allocates nothing and every byte counted is a frame's.
        List<double> pipelineTimes = new(frames), rawTimes = new(frames);
        Action rawFrame = raw.Draw;
        long mainBytes = 0;
        // Every thread's bytes a frame, averaged over each of a few rounds of the measured frames: the runtime's
        // background recompilation allocates once now and then, in one round; an allocation every frame shows in all.
        var roundLength = Math.Max(1, frames / AllocationRounds);
        var allThreads = long.MaxValue;
        var roundStart = 0L;
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            var measured = frame - warmup;
            if (measured >= 0 && measured % roundLength == 0) roundStart = GC.GetTotalAllocatedBytes(precise: true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var a = Time(device, tick);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var b = Time(device, rawFrame);
            if (measured < 0) continue;
            if ((measured + 1) % roundLength == 0) allThreads = Math.Min(allThreads, (GC.GetTotalAllocatedBytes(precise: true) - roundStart) / roundLength);
            mainBytes = Math.Max(mainBytes, allocated);
            pipelineTimes.Add(a);
            rawTimes.Add(b);
        }
        var (pipeline, bare) = (Median(pipelineTimes), Median(rawTimes));
        var ratio = pipeline / bare;
        Console.WriteLine($"frame over {frames} frames: raw GL {bare:F3} ms, pipeline {pipeline:F3} ms, ratio {ratio:F2}x; "
            + $"main thread allocates at most {mainBytes} B a frame, all threads {allThreads} B a frame in the quietest of {frames / roundLength} rounds");
        RenderPipeline.Current.Dispose();
        Console.WriteLine($"RESULT vegetation-cull-speedup ratio={speedUp:F2} goal=>={CullGoal:F1} met={(speedUp >= CullGoal ? "yes" : "no")}");
        Console.WriteLine($"RESULT vegetation-frame ratio={ratio:F2} goal=<={FrameGoal:F1} met={(ratio <= FrameGoal ? "yes" : "no")}");
        var bytes = Math.Max(mainBytes, allThreads);
        Console.WriteLine($"RESULT vegetation-frame-bytes ratio={bytes} goal=<=0 met={(bytes <= 0 ? "yes" : "no")}");
        return 0;
    }

    /// <summary>Median milliseconds of the worker-thread cull (scheduled, flushed, every job waited for) and of the one-thread cull.</summary>
    static (double Workers, double Single) CullTimes(GrassScene scene, RawGrass raw, int warmup, int frames)
    {
        List<double> workers = [], single = [];
        var renderers = scene.Vegetation.renderers;
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            var start = Stopwatch.GetTimestamp();
            if (Vegetation.OnCull(scene.Camera) > 0) JobScheduler.Flush();
            var visible = 0;
            foreach (var renderer in renderers)
            {
                if (renderer.visibleMatrices is null) continue;
                renderer.handle.Complete();
                visible += renderer.VisibleCount;
            }
            var a = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Vegetation.OnRender(scene.Camera);
            InstancedDraws.Clear();
            start = Stopwatch.GetTimestamp();
            var alone = raw.Cull();
            var b = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (alone != visible) throw new InvalidOperationException($"the one-thread cull found {alone} blades, the jobs {visible}");
            if (frame < warmup) continue;
            workers.Add(a);
            single.Add(b);
        }
        return (Median(workers), Median(single));
    }

    static bool SamePicture(GraphicsDevice device, Action tick, RawGrass raw)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kerno-vegetation-bench");
        var (worst, pixels) = PictureDifference.OfFrames(device, tick, raw.Draw, folder, ChannelTolerance);
        Console.WriteLine($"pictures compared (both in {folder}): largest channel difference {worst}/255, {pixels} pixels beyond {ChannelTolerance}/255");
        if (pixels == 0) return true;
        Console.Error.WriteLine("the raw frame's picture differs from the pipeline's");
        return false;
    }
}
