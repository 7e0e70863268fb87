namespace KernoEngine.Core;

/// <summary>A scheduled job, waited on by the main thread before it reads the job's results.</summary>
public readonly struct JobHandle(Job? job)
{
    public bool IsCreated => job is not null;

    public bool IsCompleted => job is null || Volatile.Read(ref job.State) is Job.Done or Job.Idle;

    /// <summary>
    /// Waits until the job has run (running it here when no worker has taken it yet, and meanwhile other queued
    /// jobs, so a waiting thread works rather than sleeps); a failure inside the job is raised here, on the waiting thread.
    /// </summary>
    public void Complete()
    {
        if (job is null || job.State == Job.Idle) return;
        if (!job.TryRunHere())
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref job.State) != Job.Done)
                if (!JobScheduler.RunOneQueued()) spin.SpinOnce(sleep1Threshold: -1);
        }
        job.State = Job.Idle;
        if (job.Fault is { } fault)
        {
            job.Fault = null;
            throw new InvalidOperationException($"Job {job.GetType().Name} failed: {fault.Message}", fault);
        }
    }
}
