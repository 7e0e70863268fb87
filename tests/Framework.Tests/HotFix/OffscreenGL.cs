using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using KernoEngine.Graphics;
using KernoEngine.Platform;

namespace KernoFramework.Tests.HotFix;

/// <summary>
/// One offscreen window whose context lives on its own thread; test bodies that draw run there.
/// The window opens on the first drawing test only.
/// </summary>
public sealed class OffscreenGL : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    readonly BlockingCollection<Action> _work = new();
    readonly Lazy<Thread> _thread;
    GameWindow? _window;
    Exception? _openFailure;

    public OffscreenGL()
    {
        _thread = new Lazy<Thread>(() =>
        {
            var thread = new Thread(Pump) { IsBackground = true, Name = "HotFix GL tests" };
            thread.Start();
            _work.Add(() =>
            {
                try { _window = new GameWindow(new GameWindowOptions { Width = Width, Height = Height, Offscreen = true, VSync = false, Title = "tests" }); }
                catch (Exception e) { _openFailure = e; }
            });
            return thread;
        });
    }

    public GraphicsDevice Device => (_window ?? throw new InvalidOperationException("The test window failed to open", _openFailure)).Device;

    public void Run(Action body)
    {
        _ = _thread.Value;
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
        if (!_thread.IsValueCreated) return;
        Run(() => _window?.Dispose());
        _work.CompleteAdding();
        _thread.Value.Join();
    }
}
