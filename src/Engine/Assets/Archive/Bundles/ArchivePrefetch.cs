namespace KernoEngine.Assets;

/// <summary>
/// Archive files opened on worker threads ahead of their load: a loader that knows which bundles come next asks for
/// them while the current one finishes, and opening one of them then takes the archive already opened instead of
/// waiting for a worker. At most <see cref="MaxWaiting"/> wait (a new one closes the oldest); one no longer wanted is closed.
/// </summary>
internal static class ArchivePrefetch
{
    internal const int MaxWaiting = 16;

    static readonly object Gate = new();
    static readonly List<(string Path, long Offset, Task<ArchiveReader> Open)> Waiting = [];

    public static void Start(string path, long offset)
    {
        lock (Gate)
        {
            if (IndexOf(path, offset) >= 0) return;
            if (Waiting.Count == MaxWaiting)
            {
                Close(Waiting[0].Open);
                Waiting.RemoveAt(0);
            }
            Waiting.Add((path, offset, Task.Run(() => ArchiveReader.OpenFile(path, offset))));
        }
    }

    /// <summary>The opening started for this file, now owned by the caller; null when none was started.</summary>
    public static Task<ArchiveReader>? Take(string path, long offset)
    {
        lock (Gate)
        {
            var index = IndexOf(path, offset);
            if (index < 0) return null;
            var open = Waiting[index].Open;
            Waiting.RemoveAt(index);
            return open;
        }
    }

    public static void Cancel(string path, long offset)
    {
        if (Take(path, offset) is { } open) Close(open);
    }

    internal static bool IsWaiting(string path, long offset)
    {
        lock (Gate) return IndexOf(path, offset) >= 0;
    }

    static int IndexOf(string path, long offset) => Waiting.FindIndex(w => w.Offset == offset && w.Path == path);

    // A failed opening was never wanted, so its error is only observed here, not reported.
    static void Close(Task<ArchiveReader> open) => open.ContinueWith(static t =>
    {
        if (t.IsCompletedSuccessfully) t.Result.Dispose();
        else _ = t.Exception;
    }, TaskContinuationOptions.ExecuteSynchronously);
}
