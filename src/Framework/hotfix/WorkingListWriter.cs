using System.Text;

/// <summary>
/// Adds file lines to the working list and rewrites the installed-list file with it, from any thread, one rewrite at
/// a time: lines added while a rewrite runs are written together by the next one, so the list never waits for a
/// frame and many small files do not cost one rewrite each. Once a rewrite has failed, later lines are refused.
/// </summary>
public sealed class WorkingListWriter(StringBuilder text, string versionFileName)
{
    readonly Lock _gate = new();
    List<TaskCompletionSource<Exception?>>? _waiting;
    bool _writing;
    Exception? _failed;

    /// <summary>Adds <paramref name="line"/>; the task ends once a rewrite holding it is on disk, with that rewrite's failure if any.</summary>
    public Task<Exception?> Add(string line)
    {
        var written = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_failed is not null) return Task.FromResult<Exception?>(new InvalidOperationException("an earlier rewrite of the list failed", _failed));
            text.Append(line).Append('\n');
            (_waiting ??= []).Add(written);
            if (_writing) return written.Task;
            _writing = true;
        }
        WriteWhileWaited();
        return written.Task;
    }

    void WriteWhileWaited()
    {
        while (true)
        {
            List<TaskCompletionSource<Exception?>> batch;
            byte[]? bytes;
            Exception? error;
            lock (_gate)
            {
                if (_waiting is null)
                {
                    _writing = false;
                    return;
                }
                batch = _waiting;
                _waiting = null;
                error = _failed;
                bytes = error is null ? Encoding.UTF8.GetBytes(text.ToString()) : null;
            }
            if (bytes is not null)
            {
                try
                {
                    WritableFolder.Write(versionFileName, bytes);
                }
                catch (Exception e)
                {
                    error = e;
                    lock (_gate) _failed = e;
                }
            }
            foreach (var written in batch) written.SetResult(error);
        }
    }
}
