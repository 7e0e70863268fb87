using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using KernoEngine.Graphics;
using KernoEngine.Platform;

namespace KernoEngine.Tests.Graphics;

[CollectionDefinition(Name)]
public sealed class GLCollection : ICollectionFixture<GLFixture>
{
    public const string Name = "GL";
}

/// <summary>
/// One offscreen window shared by every GL test. Its context lives on the fixture's own thread and every
/// test body runs there, so tests never fight over which thread owns the context.
/// </summary>
public sealed class GLFixture : IDisposable
{
    public const int Width = 128;
    public const int Height = 96;

    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    GameWindow? _window;

    public GLFixture()
    {
        _thread = new Thread(Pump) { IsBackground = true, Name = "GL tests" };
        _thread.Start();
        Run(() => _window = new GameWindow(new GameWindowOptions { Width = Width, Height = Height, Offscreen = true, VSync = false, Title = "tests" }));
    }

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
    }
}
