using System.Diagnostics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Platform;

/// <summary>
/// Runs the engine in a window on the calling thread. Each frame: pump events, clear the back buffer, tick the loop
/// (cameras and canvases draw in its Rendering notice), swap, save changed settings, then wait for the target frame
/// rate when one is set. Stops on a quit request, after the frame or time limit, writing the screenshot of the last frame.
/// </summary>
public sealed class EngineHost
{
    public EngineHost(EngineHostOptions options, IClock? clock = null)
    {
        Options = options;
        Clock = clock;
    }

    public EngineHostOptions Options { get; }
    IClock? Clock { get; }

    /// <summary>Colour the back buffer is cleared to before each frame.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The window while <see cref="Run"/> runs.</summary>
    public GameWindow? Window { get; private set; }

    /// <summary>Frames completed by <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Opens the window, calls <paramref name="setup"/> once with the current loop, then runs frames until told to stop.</summary>
    public void Run(Action<EngineLoop> setup)
    {
        using var window = new GameWindow(Options.WindowOptions);
        Window = window;
        using var loop = new EngineLoop(Clock).MakeCurrent();
        window.MakeCurrent();
        window.SyncSize(loop);
        Log.Info($"EngineHost: {window.PixelWidth}x{window.PixelHeight} on '{window.VideoDriver}', {window.Device.Renderer}, GL {window.Device.Version}");
        var device = window.Device;
        var watch = Stopwatch.StartNew();
        try
        {
            setup(loop);
            while (true)
            {
                var frameStart = watch.Elapsed;
                device.CollectReleased();
                window.PumpEvents(loop);
                PauseWhenAsked(loop, watch.Elapsed.TotalSeconds);
                device.RenderTarget = null;
                device.Clear(ClearColor);
                loop.Tick();
                FramesRun++;
                var last = loop.QuitRequested
                    || FramesRun >= Options.Frames
                    || watch.Elapsed.TotalSeconds >= Options.Seconds;
                if (last && Options.ScreenshotPath is { } path)
                {
                    device.RenderTarget = null;
                    device.SavePng(path);
                    Log.Info($"EngineHost: wrote {path}");
                }
                window.SwapBuffers();
                device.EndFrame();
                if (Application.Settings.IsDirty) Application.Settings.Save();
                if (last) break;
                Pace(frameStart, watch);
            }
        }
        finally
        {
            Window = null;
            Application.Settings.Save();
            KernoEngine.Audio.AudioDevice.Current?.Dispose();
        }
    }

    bool _pauseDone;

    void PauseWhenAsked(EngineLoop loop, double seconds)
    {
        if (Options.PauseAt is not { } at || _pauseDone) return;
        if (seconds >= at + 1)
        {
            loop.SetPaused(false);
            _pauseDone = true;
        }
        else if (seconds >= at) loop.SetPaused(true);
    }

    static void Pace(TimeSpan frameStart, Stopwatch watch)
    {
        var target = Time.TargetFrameRate;
        if (target <= 0) return;
        var frameEnd = frameStart + TimeSpan.FromSeconds(1.0 / target);
        var wait = frameEnd - watch.Elapsed;
        if (wait > TimeSpan.FromMilliseconds(2)) Thread.Sleep(wait - TimeSpan.FromMilliseconds(1));
        while (watch.Elapsed < frameEnd) Thread.SpinWait(64);
    }
}
