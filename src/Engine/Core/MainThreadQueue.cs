using System.Collections.Concurrent;

namespace KernoEngine.Core;

/// <summary>Work posted from any thread, run on the main thread once per frame before any component.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action action) => _work.Enqueue(action);

    /// <summary>Runs what was queued before the call; work posted while draining waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        var count = _work.Count;
        for (var i = 0; i < count && _work.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
