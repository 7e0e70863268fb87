namespace KernoEngine.Core;

/// <summary>
/// A piece of work for a worker thread, reused from frame to frame: it reads arrays the main thread leaves alone
/// while it runs and writes only its own results. It must not touch the scene or the graphics device.
/// </summary>
public abstract class Job
{
    internal const int Idle = 0, Queued = 1, Running = 2, Done = 3;

    internal int State;
    internal Exception? Fault;

    /// <summary>The work itself; runs on a worker thread, or on the main thread when it waits before a worker took it.</summary>
    protected abstract void Execute();

    /// <summary>Runs the job here when no worker took it yet; false when one already did.</summary>
    internal bool TryRunHere()
    {
        if (Interlocked.CompareExchange(ref State, Running, Queued) != Queued) return false;
        Run();
        return true;
    }

    internal void Run()
    {
        try { Execute(); }
        catch (Exception e) { Fault = e; }
        Volatile.Write(ref State, Done);
    }
}
