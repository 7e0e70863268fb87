using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using KernoEngine.Graphics;
using KernoEngine.Platform;

namespace Prismel.Tests.HotFix;

/// <summary>An offscreen window whose context lives on its own thread; test bodies that draw run there.</summary>
public sealed class OffscreenGL : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    GameWindow? _window;

    public OffscreenGL()
    {
        _thread = new Thread(Pump) { IsBackground = true, Name = "HotFix GL tests" };
        _thread.Start();
        Run(() => _window = new GameWindow(new GameWindowOptions { Width = Width, Height = Height, Offscreen = true, VSync = false, Title = "tests" }));
    }

    public GraphicsDevice Device => (_window ?? throw new InvalidOperationException("The test window failed to open")).Device;

    /// <summary>Runs <paramref name="body"/> on the GL thread with the window's context current, rethrowing its failure.</summary>
    public void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                _window?.MakeCurrent();
                _window?.Device.SetBackBufferSize(Width, Height);
                body();
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    void Pump()
    {
        foreach (var work in _work.GetConsumingEnumerable()) work();
    }

    public void Dispose()
    {
        Run(() => _window?.Dispose());
        _work.CompleteAdding();
        _thread.Join();
    }
}
