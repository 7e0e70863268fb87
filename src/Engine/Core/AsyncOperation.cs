namespace KernoEngine.Core;

/// <summary>
/// Work that finishes later (a download, a file read, a decode). Routines can yield it; completion is always
/// signalled on the main thread.
/// </summary>
public class AsyncOperation
{
    Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }

    /// <summary>Runs when the operation completes, or at once if it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done; call on the main thread.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
