using KernoEngine.Core;

namespace KernoEngine.Assets;

/// <summary>
/// Assets being loaded from a bundle: read and decoded on a worker thread (small entries already in memory at once),
/// built and handed over on the main thread during a later frame. An entry that fails is logged and left out; a bundle unloaded meanwhile yields nothing.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    object[] _all = [];

    AssetBundleRequest() { }

    /// <summary>The first asset loaded, or null.</summary>
    public object? Asset => _all.Length > 0 ? _all[0] : null;

    /// <summary>Every asset loaded, in archive order.</summary>
    public object[] AllAssets => [.. _all];

    /// <summary>The first failure, when an entry could not be loaded.</summary>
    public string? Error { get; private set; }

    internal static AssetBundleRequest Start(AssetBundle bundle, ArchiveEntry[] entries)
    {
        var request = new AssetBundleRequest();
        var mainThread = EngineLoop.Current.MainThread;
        // Decide on the main thread what still needs decoding; the cache is only touched there.
        var pending = entries.Where(e => bundle.Cached(e) is null).ToHashSet();
        var decoded = new Dictionary<ArchiveEntry, Func<AssetLookup, object>>();
        var errors = new List<string>();
        // Handing a small entry already in memory to a worker costs more than decoding it, so only the rest goes.
        if (pending.All(bundle.IsSmallAndInMemory))
        {
            Decode(bundle, pending, decoded, errors);
            mainThread.Post(() => request.Finish(bundle, entries, decoded, errors));
            return request;
        }
        Task.Run(() =>
        {
            Decode(bundle, pending, decoded, errors);
            mainThread.Post(() => request.Finish(bundle, entries, decoded, errors));
        });
        return request;
    }

    static void Decode(AssetBundle bundle, IEnumerable<ArchiveEntry> pending, Dictionary<ArchiveEntry, Func<AssetLookup, object>> decoded, List<string> errors)
    {
        foreach (var entry in pending)
        {
            try { decoded[entry] = bundle.Decode(entry); }
            catch (Exception e) when (e is not OutOfMemoryException) { errors.Add(e.Message); }
        }
    }

    void Finish(AssetBundle bundle, ArchiveEntry[] entries, Dictionary<ArchiveEntry, Func<AssetLookup, object>> decoded, List<string> errors)
    {
        if (bundle.IsDestroyed)
        {
            errors.Insert(0, $"Archive '{bundle.Archive}': the bundle was unloaded before its assets finished loading");
            entries = [];
        }
        var assets = new List<object>();
        foreach (var entry in entries)
        {
            try
            {
                if (bundle.Cached(entry) is { } cached) assets.Add(cached);
                else if (decoded.TryGetValue(entry, out var build)) assets.Add(bundle.Finish(entry, build));
            }
            catch (ArchiveException e) { errors.Add(e.Message); }
        }
        _all = [.. assets];
        foreach (var error in errors) Log.Error($"AssetBundle: {error}");
        Error = errors.FirstOrDefault();
        Complete();
    }
}
