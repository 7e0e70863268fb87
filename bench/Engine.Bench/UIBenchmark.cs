using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Platform;

using static KernoEngine.Bench.FrameTiming;

namespace KernoEngine.Bench;

/// <summary>
/// Times one engine frame of a screen of canvas widgets (<see cref="CanvasPath"/>) against a raw instanced GL draw of
/// the very quads that frame draws (<see cref="InstancedPath"/>), the two pictures compared pixel by pixel first;
/// the sides alternate frame by frame and in order, each timed to glFinish. Beside them: the same quads submitted
/// straight to <see cref="UIRenderer"/>, and a frame in which every text lays out again.
/// </summary>
internal static class UIBenchmark
{
    const int Width = 1280;
    const int Height = 720;
    const double Goal = 2.0;
    // Pixels whose colour differs by more than 2 in a channel; rounding may touch a few edge pixels, not more.
    const double MatchingShare = 0.001;

    public static int Run(int frames, int warmup)
    {
        using var window = new GameWindow(new GameWindowOptions { Width = Width, Height = Height, Offscreen = true, VSync = false, Title = "bench" });
        var device = window.Device;
        using var canvas = new CanvasPath(Width, Height);
        var scene = new UIScene(canvas.Root);
        using var batched = new BatchedPath(scene);
        using var instanced = new InstancedPath(device, scene);
        Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}, {Width}x{Height} offscreen");
        Console.WriteLine($"scene: {canvas.WidgetCount} image widgets and {CanvasPath.Panels} text widgets ({canvas.GlyphCount} glyphs): {scene.Quads.Count} quads, {scene.TextureCount} textures");

        // Made once: a method group would make a delegate, counted as the frame's allocation, at every call.
        Action canvasFrame = canvas.Frame, instancedDraw = instanced.Draw, batchedDraw = batched.Draw;
        var (differing, drawn) = Compare(device, canvasFrame, instancedDraw);
        var batchedDiffering = Compare(device, batchedDraw, instancedDraw).Differing;
        var canvasTimes = new List<double>();
        var instancedTimes = new List<double>();
        var batchedTimes = new List<double>();
        var relayoutTimes = new List<double>();
        long canvasDraws = 0, canvasAllocated = 0, batchedAllocated = 0, unmeasured = 0;
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            var measured = frame >= warmup;
            ref var canvasMost = ref measured ? ref canvasAllocated : ref unmeasured;
            ref var batchedMost = ref measured ? ref batchedAllocated : ref unmeasured;
            double a, b;
            var drawsBefore = device.Stats.DrawCalls;
            if (frame % 2 == 0)
            {
                a = Timed(device, canvasFrame, ref canvasMost);
                canvasDraws = device.Stats.DrawCalls - drawsBefore;
                b = Time(device, instancedDraw);
            }
            else
            {
                b = Time(device, instancedDraw);
                a = Timed(device, canvasFrame, ref canvasMost);
            }
            var c = Timed(device, batchedDraw, ref batchedMost);
            var d = frame % 10 == 0 ? Time(device, canvas.FrameWithNewTexts) : -1;
            if (!measured) continue;
            canvasTimes.Add(a);
            instancedTimes.Add(b);
            batchedTimes.Add(c);
            if (d >= 0) relayoutTimes.Add(d);
        }
        var instancedMedian = Median(instancedTimes);
        var canvasMedian = Median(canvasTimes);
        var batchedMedian = Median(batchedTimes);
        var ratio = canvasMedian / instancedMedian;
        var pixels = Width * Height;
        var matches = drawn > 0 && differing <= pixels * MatchingShare;
        Console.WriteLine($"instanced draw:  median {instancedMedian:F3} ms/frame over {frames} frames ({instanced.DrawCallsPerFrame} GL draws, one texture each), the baseline");
        Console.WriteLine($"canvas frame:    median {canvasMedian:F3} ms/frame ({canvasDraws} GL draws; a whole engine frame)   ratio {ratio:F2}x (goal: at most {Goal}x)");
        Console.WriteLine($"UIRenderer only: median {batchedMedian:F3} ms/frame ({batched.DrawCallsPerFrame} Draw calls)   ratio {batchedMedian / instancedMedian:F2}x");
        Console.WriteLine($"texts changed:   median {Median(relayoutTimes):F3} ms/frame when all {CanvasPath.Panels} text widgets lay out again");
        Console.WriteLine($"allocations:     at most {canvasAllocated} bytes in a canvas frame, {batchedAllocated} in a UIRenderer frame (every measured frame)");
        Console.WriteLine($"image check:     canvas frame vs baseline {differing} of {pixels} pixels differ ({drawn} drawn); UIRenderer vs baseline {batchedDiffering}");
        if (!matches) Console.WriteLine("image check:     the pictures differ, so the timing compares different work");
        Console.WriteLine($"RESULT ui-frame ratio={ratio:F2} goal=<={Goal} met={(ratio <= Goal && matches ? "yes" : "no")}");
        return 0;
    }

    /// <summary>Times a frame and keeps the most bytes any such frame allocated.</summary>
    static double Timed(GraphicsDevice device, Action frame, ref long mostAllocated)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ms = Time(device, frame);
        mostAllocated = Math.Max(mostAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
        return ms;
    }

    /// <summary>Pixels that differ between the two pictures, and pixels the first one drew (not left black).</summary>
    static (int Differing, int Drawn) Compare(GraphicsDevice device, Action first, Action second)
    {
        Time(device, first);
        using var a = device.CaptureFrame();
        Time(device, second);
        using var b = device.CaptureFrame();
        var pa = a.GetPixelData();
        var pb = b.GetPixelData();
        int differing = 0, drawn = 0;
        for (var i = 0; i < pa.Length; i += 4)
        {
            if (Math.Abs(pa[i] - pb[i]) > 2 || Math.Abs(pa[i + 1] - pb[i + 1]) > 2 || Math.Abs(pa[i + 2] - pb[i + 2]) > 2) differing++;
            if (pa[i] != 0 || pa[i + 1] != 0 || pa[i + 2] != 0) drawn++;
        }
        return (differing, drawn);
    }
}
