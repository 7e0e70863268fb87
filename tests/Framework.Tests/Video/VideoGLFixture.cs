using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using KernoEngine.Platform;

namespace KernoFramework.Tests.Video;

[CollectionDefinition(Name)]
public sealed class VideoGLCollection : ICollectionFixture<VideoGLFixture>
{
    public const string Name = "Video GL";
}

/// <summary>An offscreen window whose GL context lives on one thread; test bodies run there.</summary>
public sealed class VideoGLFixture : IDisposable
{
    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    GameWindow? _window;

    public VideoGLFixture()
    {
        _thread = new Thread(Pump) { IsBackground = true, Name = "Video GL tests" };
        _thread.Start();
        Run(() => _window = new GameWindow(new GameWindowOptions { Width = 64, Height = 64, Offscreen = true, VSync = false, Title = "video tests" }));
    }

    public void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                _window?.MakeCurrent();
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
