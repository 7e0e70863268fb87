using System.Text;

/// <summary>
/// Adds file lines to the working list and rewrites the installed-list file with it, from any thread, one rewrite at
/// a time: lines added while a rewrite runs are written together by the next one, so the list never waits for a
/// frame and many small files do not cost one rewrite each. The list's UTF-8 form grows with each line instead of
/// being encoded again for every rewrite. Once a rewrite has failed, later lines are refused.
/// </summary>
public sealed class WorkingListWriter
{
    readonly StringBuilder _text;
    readonly string _versionFileName;
    readonly Lock _gate = new();
    byte[] _bytes;
    int _length;
    List<TaskCompletionSource<Exception?>>? _waiting;
    bool _writing;
    Exception? _failed;

    public WorkingListWriter(StringBuilder text, string versionFileName)
    {
        _text = text;
        _versionFileName = versionFileName;
        _bytes = Encoding.UTF8.GetBytes(text.ToString());
        _length = _bytes.Length;
    }

    /// <summary>Adds <paramref name="line"/>; the task ends once a rewrite holding it is on disk, with that rewrite's failure if any.</summary>
    public Task<Exception?> Add(string line)
    {
        var written = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_failed is not null) return Task.FromResult<Exception?>(new InvalidOperationException("an earlier rewrite of the list failed", _failed));
            _text.Append(line).Append('\n');
            Append(line + "\n");
            (_waiting ??= []).Add(written);
            if (_writing) return written.Task;
            _writing = true;
        }
        WriteWhileWaited();
        return written.Task;
    }

    // A rewrite reads the bytes up to the length it took; later lines go after them, or into a larger copy.
    void Append(string line)
    {
        var count = Encoding.UTF8.GetByteCount(line);
        if (_length + count > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_length + count, _bytes.Length * 2));
        _length += Encoding.UTF8.GetBytes(line, _bytes.AsSpan(_length));
    }

    void WriteWhileWaited()
    {
        while (true)
        {
            List<TaskCompletionSource<Exception?>> batch;
            byte[] bytes;
            int length;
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
                (bytes, length) = (_bytes, _length);
            }
            if (error is null)
            {
                try
                {
                    WritableFolder.Write(_versionFileName, bytes.AsSpan(0, length));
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
