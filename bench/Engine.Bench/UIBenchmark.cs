using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Platform;

using static KernoEngine.Bench.FrameTiming;

namespace KernoEngine.Bench;

/// <summary>
/// Times one frame of <see cref="UIScene"/> built from canvas widgets and drawn by a real engine frame, and the same
/// quads submitted straight to <see cref="UIRenderer"/>, against one raw instanced GL draw of them, alternating
/// frame by frame in one run, each ended with glFinish.
/// </summary>
internal static class UIBenchmark
{
    const int Width = 1280;
    const int Height = 720;

    public static int Run(int frames, int warmup)
    {
        using var window = new GameWindow(new GameWindowOptions { Width = Width, Height = Height, Offscreen = true, VSync = false, Title = "bench" });
        var device = window.Device;
        using var scene = new UIScene(Width, Height);
        var batched = new BatchedPath(scene);
        using var instanced = new InstancedPath(device, scene);
        using var canvas = new CanvasPath(scene, Width, Height);
        Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}, {Width}x{Height} offscreen");
        Console.WriteLine($"scene: {UIScene.Panels * (UIScene.SpritesPerPanel + UIScene.IconsPerPanel)} textured quads + {UIScene.Panels * UIScene.GlyphsPerPanel} glyph quads, 3 textures");

        var differing = CompareImages(device, batched, instanced);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        batched.Draw();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var batchedTimes = new List<double>();
        var instancedTimes = new List<double>();
        var canvasTimes = new List<double>();
        var relayoutTimes = new List<double>();
        long draws = 0, canvasDraws = 0;
        for (var frame = 0; frame < warmup + frames; frame++)
        {
            var before = device.Stats.DrawCalls;
            var a = Time(device, batched.Draw);
            draws = device.Stats.DrawCalls - before;
            var b = Time(device, instanced.Draw);
            before = device.Stats.DrawCalls;
            var c = Time(device, canvas.Frame);
            canvasDraws = device.Stats.DrawCalls - before;
            var d = frame % 10 == 0 ? Time(device, canvas.FrameWithNewTexts) : -1;
            if (frame < warmup) continue;
            batchedTimes.Add(a);
            instancedTimes.Add(b);
            canvasTimes.Add(c);
            if (d >= 0) relayoutTimes.Add(d);
        }
        var batchedMedian = Median(batchedTimes);
        var instancedMedian = Median(instancedTimes);
        var canvasMedian = Median(canvasTimes);
        Console.WriteLine($"canvas widgets:  {canvas.WidgetCount} image widgets + {canvas.GlyphCount} glyphs in text widgets");
        Console.WriteLine($"instanced draw:  median {instancedMedian:F3} ms/frame over {frames} frames (1 GL draw), the baseline");
        Console.WriteLine($"canvas frame:    median {canvasMedian:F3} ms/frame ({canvasDraws} GL draws; a whole engine frame)   ratio {canvasMedian / instancedMedian:F2}x (goal: at most 2x)");
        Console.WriteLine($"UIRenderer only: median {batchedMedian:F3} ms/frame ({draws} GL draws, {batched.DrawCallsPerFrame} Draw calls)   ratio {batchedMedian / instancedMedian:F2}x");
        Console.WriteLine($"texts changed:   median {Median(relayoutTimes):F3} ms/frame when all {UIScene.Panels} text widgets lay out again");
        Console.WriteLine($"allocations:     {allocated} bytes in one UIRenderer frame");
        Console.WriteLine($"image check:     {differing} of {Width * Height} pixels differ between the two paths");
        batched.Dispose();
        return 0;
    }

    static int CompareImages(GraphicsDevice device, BatchedPath batched, InstancedPath instanced)
    {
        Time(device, batched.Draw);
        using var a = device.CaptureFrame();
        Time(device, instanced.Draw);
        using var b = device.CaptureFrame();
        var pa = a.GetPixelData();
        var pb = b.GetPixelData();
        var differing = 0;
        for (var i = 0; i < pa.Length; i += 4)
            if (Math.Abs(pa[i] - pb[i]) > 2 || Math.Abs(pa[i + 1] - pb[i + 1]) > 2 || Math.Abs(pa[i + 2] - pb[i + 2]) > 2)
                differing++;
        return differing;
    }
}
