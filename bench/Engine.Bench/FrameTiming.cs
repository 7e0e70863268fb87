using System.Diagnostics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Bench;

/// <summary>How the engine and render benchmarks time a frame (one file, compiled into both): clear the back buffer, draw, wait for the GPU with glFinish.</summary>
internal static class FrameTiming
{
    public static double Time(GraphicsDevice device, Action draw)
    {
        var watch = Stopwatch.StartNew();
        device.RenderTarget = null;
        device.Clear(Color.Black);
        draw();
        device.GL.Finish();
        return watch.Elapsed.TotalMilliseconds;
    }

    public static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }
}
