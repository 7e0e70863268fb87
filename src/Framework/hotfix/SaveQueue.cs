using KernoEngine.Core;

/// <summary>
/// Writes into the writable folder one job after another on a worker thread, so the disk never holds up the
/// transfers, and reports each job's result on the main thread in the order the jobs were given. After a failed job
/// the later ones are skipped (reported as not run), so a list is never written past a file that could not be saved.
/// </summary>
public sealed class SaveQueue
{
    readonly MainThreadQueue _mainThread = EngineLoop.Current.MainThread;
    Task _tail = Task.CompletedTask;
    volatile bool _failed;

    /// <summary>Jobs given and not yet reported.</summary>
    public int Pending { get; private set; }

    /// <summary>Runs <paramref name="write"/> after every earlier job; <paramref name="done"/> gets its failure, if any.</summary>
    public void Enqueue(Action write, Action<Exception?> done)
    {
        Pending++;
        _tail = _tail.ContinueWith(_ =>
        {
            Exception? error = _failed ? new InvalidOperationException("an earlier save failed") : null;
            if (error is null)
            {
                try { write(); }
                catch (Exception e) { error = e; _failed = true; }
            }
            _mainThread.Post(() =>
            {
                Pending--;
                done(error);
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
