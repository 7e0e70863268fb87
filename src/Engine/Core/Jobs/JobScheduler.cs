namespace KernoEngine.Core;

/// <summary>
/// Runs jobs on a few background threads. The main thread schedules jobs (queued, not started), flushes the batch
/// so the workers take them, and completes each handle before reading its results. The queue is one array under a
/// lock and the workers sleep on a semaphore, so scheduling allocates nothing once the queue has grown to the
/// largest batch.
/// </summary>
public static class JobScheduler
{
    static readonly object Gate = new();
    static readonly SemaphoreSlim Ready = new(0);
    static Job[] _queue = new Job[64];
    static int _head, _count, _unflushed;
    static Thread[]? _workers;

    /// <summary>Worker threads: one per processor beyond the main thread's, at least one.</summary>
    public static int WorkerCount { get; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Queues a job; it starts on the next <see cref="Flush"/> or when its handle is completed.</summary>
    public static JobHandle Schedule(Job job)
    {
        if (job.State is Job.Queued or Job.Running) throw new InvalidOperationException($"Job {job.GetType().Name} is already scheduled");
        job.State = Job.Queued;
        lock (Gate)
        {
            if (_count == _queue.Length) GrowQueue();
            _queue[(_head + _count) % _queue.Length] = job;
            _count++;
            _unflushed++;
        }
        return new JobHandle(job);
    }

    /// <summary>Wakes workers for the jobs scheduled since the last flush.</summary>
    public static void Flush()
    {
        int wake;
        lock (Gate)
        {
            wake = Math.Min(_unflushed, WorkerCount);
            _unflushed = 0;
        }
        if (wake == 0) return;
        StartWorkers();
        Ready.Release(wake);
    }

    static void GrowQueue()
    {
        var grown = new Job[_queue.Length * 2];
        for (var i = 0; i < _count; i++) grown[i] = _queue[(_head + i) % _queue.Length];
        _queue = grown;
        _head = 0;
    }

    static void StartWorkers()
    {
        if (_workers is not null) return;
        _workers = new Thread[WorkerCount];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"Job worker {i}" };
            _workers[i].Start();
        }
    }

    static Job? Take()
    {
        lock (Gate)
        {
            if (_count == 0) return null;
            var job = _queue[_head];
            _queue[_head] = null!;
            _head = (_head + 1) % _queue.Length;
            _count--;
            return job;
        }
    }

    /// <summary>Runs the next queued job on the calling thread; false when none was waiting.</summary>
    internal static bool RunOneQueued()
    {
        while (Take() is { } job)
            if (job.TryRunHere()) return true;
        return false;
    }

    static void Work()
    {
        while (true)
        {
            Ready.Wait();
            // A woken worker drains the queue; jobs another thread already ran are skipped.
            while (RunOneQueued()) { }
        }
    }
}
