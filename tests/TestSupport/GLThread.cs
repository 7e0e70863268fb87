using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using KernoEngine.Graphics;
using KernoEngine.Platform;

namespace KernoTestSupport;

/// <summary>
/// An offscreen window whose GL context lives on a thread of its own; test bodies that draw run there, so tests
/// never fight over which thread owns the context.
/// </summary>
public class GLThread : IDisposable
{
    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    GameWindow? _window;

    public GLThread(int width, int height, string name)
    {
        Width = width;
        Height = height;
        _thread = new Thread(Pump) { IsBackground = true, Name = name };
        _thread.Start();
        Run(() => _window = new GameWindow(new GameWindowOptions { Width = width, Height = height, Offscreen = true, VSync = false, Title = name }));
    }

    public int Width { get; }
    public int Height { get; }
    public GameWindow Window => _window ?? throw new InvalidOperationException("The test window failed to open");
    public GraphicsDevice Device => Window.Device;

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
        GC.SuppressFinalize(this);
    }
}
