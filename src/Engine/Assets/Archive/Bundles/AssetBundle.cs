using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>
/// An opened archive of assets. Assets are decoded on first load and kept, so loading a name twice gives the
/// same object; <see cref="Unload"/> closes the archive and, when asked, destroys every object loaded from it.
/// Names ignore case. Entries refer to other assets by name; a reference resolves in this bundle first, then in
/// the other loaded bundles in the order they were opened, then in the built-in resources (<see cref="AssetResolver"/>).
/// Main thread only; the asynchronous loads do their reading and decoding on worker threads.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    static readonly List<AssetBundle> Loaded = [];
    static readonly object LoadedGate = new();

    readonly ArchiveReader _reader;
    readonly object?[] _assets;
    readonly Dictionary<ArchiveEntry, int> _indexOf = [];

    AssetBundle(ArchiveReader reader, string fallbackName) : base(reader.BundleName.Length > 0 ? reader.BundleName : fallbackName)
    {
        _reader = reader;
        _assets = new object?[reader.Entries.Count];
        for (var i = 0; i < reader.Entries.Count; i++) _indexOf[reader.Entries[i]] = i;
    }

    /// <summary>Where the bundle came from, as errors name it.</summary>
    public string Archive => _reader.Archive;

    /// <summary>Opens the archive that starts <paramref name="offset"/> bytes into the file; throws <see cref="ArchiveException"/> when it cannot.</summary>
    public static AssetBundle LoadFromFile(string path, long offset = 0) =>
        Register(ArchivePrefetch.Take(path, offset)?.GetAwaiter().GetResult() ?? ArchiveReader.OpenFile(path, offset), Path.GetFileName(path));

    /// <summary>Opens an archive in memory; the array is used in place and must not change while the bundle is loaded.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes) => Register(ArchiveReader.OpenMemory(bytes), "memory");

    /// <summary>Opens the archive on a worker thread; the request completes on the main thread during a later frame.</summary>
    /// <remarks>A file whose opening <see cref="PrefetchFile"/> started is not opened again.</remarks>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset = 0) =>
        AssetBundleCreateRequest.Start(ArchivePrefetch.Take(path, offset) ?? Task.Run(() => ArchiveReader.OpenFile(path, offset)),
            reader => Register(reader, Path.GetFileName(path)));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes) =>
        AssetBundleCreateRequest.Start(Task.Run(() => ArchiveReader.OpenMemory(bytes)), reader => Register(reader, "memory"));

    /// <summary>
    /// Starts opening the archive in the file on a worker thread, for a load of it that follows soon: that load then
    /// takes the opened archive (or its failure) instead of opening the file again. Opens nothing as a bundle.
    /// </summary>
    public static void PrefetchFile(string path, long offset = 0) => ArchivePrefetch.Start(path, offset);

    /// <summary>Closes what <see cref="PrefetchFile"/> opened when the load will not come.</summary>
    public static void CancelPrefetch(string path, long offset = 0) => ArchivePrefetch.Cancel(path, offset);

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (LoadedGate) return [.. Loaded];
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles()) bundle.Unload(unloadAllObjects);
    }

    static AssetBundle Register(ArchiveReader reader, string fallbackName)
    {
        var bundle = new AssetBundle(reader, fallbackName);
        lock (LoadedGate) Loaded.Add(bundle);
        return bundle;
    }

    /// <summary>Every entry name, in archive order, each once.</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfUnloaded();
        return [.. _reader.Entries.Select(e => e.Name).Distinct(StringComparer.OrdinalIgnoreCase)];
    }

    public bool Contains(string name) => !IsDestroyed && _reader.Contains(name);

    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(name, typeof(T));

    public object? LoadAsset(string name) => LoadAsset(name, typeof(object));

    /// <summary>The asset called <paramref name="name"/> whose type fits <paramref name="type"/>, or null; a damaged entry throws <see cref="ArchiveException"/>.</summary>
    public object? LoadAsset(string name, Type type)
    {
        ThrowIfUnloaded();
        return FindEntry(name, type) is { } entry ? Load(entry) : null;
    }

    public object[] LoadAllAssets() => LoadAllAssets(typeof(object));

    public T[] LoadAllAssets<T>() where T : class => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>Every asset whose type fits <paramref name="type"/>, in archive order.</summary>
    public object[] LoadAllAssets(Type type)
    {
        ThrowIfUnloaded();
        return [.. EntriesOf(type).Select(Load)];
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ThrowIfUnloaded();
        return AssetBundleRequest.Start(this, FindEntry(name, type) is { } entry ? [entry] : []);
    }

    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null)
    {
        ThrowIfUnloaded();
        return AssetBundleRequest.Start(this, [.. EntriesOf(type ?? typeof(object))]);
    }

    /// <summary>
    /// Closes the archive. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed
    /// (textures and meshes free their GPU objects); without, loaded objects stay usable but are no longer tracked.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        lock (LoadedGate) Loaded.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var asset in _assets)
                if (asset is EngineObject obj) obj.MarkDestroyed();
        Array.Clear(_assets);
        _reader.Dispose();
        MarkDestroyed();
    }

    /// <summary>An asset of a type by name in this bundle only, loading it if needed; null when there is none.</summary>
    internal object? Find(Type type, string name)
    {
        if (IsDestroyed) return null;
        if (FindEntry(name, type) is { } entry) return Load(entry);
        // Materials name shaders by their declared name, which need not be the entry name.
        if (type == typeof(Shader))
            return EntriesOf(typeof(Shader)).Select(Load).OfType<Shader>().FirstOrDefault(s => s.Name == name);
        return null;
    }

    internal object? Cached(ArchiveEntry entry) => _assets[_indexOf[entry]];

    internal bool IsSmallAndInMemory(ArchiveEntry entry) => _reader.IsSmallAndInMemory(entry);

    /// <summary>Builds a decoded asset on the main thread, unless another load got there first.</summary>
    internal object Finish(ArchiveEntry entry, Func<AssetLookup, object> build)
    {
        var index = _indexOf[entry];
        if (_assets[index] is { } existing) return existing;
        object asset;
        try { asset = build(Lookup); }
        catch (Exception e) when (e is not ArchiveException and not OutOfMemoryException)
        {
            throw EntryError(entry, e);
        }
        return _assets[index] = asset;
    }

    /// <summary>Reads and decodes an entry; safe on any thread.</summary>
    internal Func<AssetLookup, object> Decode(ArchiveEntry entry)
    {
        try
        {
            if (entry.Type == ArchiveEntryType.Texture) return EntryDecoders.DecodeTexture(_reader.OpenEntry(entry), entry.Name);
            return EntryDecoders.Decode(entry.Type, _reader.Read(entry), entry.Name, $"{Archive}:{entry.Name}");
        }
        catch (Exception e) when (e is not ArchiveException and not OutOfMemoryException)
        {
            throw EntryError(entry, e);
        }
    }

    ArchiveException EntryError(ArchiveEntry entry, Exception e) => new(Archive, entry.Name, $"{entry.Type}: {e.Message}", e);

    object Load(ArchiveEntry entry) => Cached(entry) ?? Finish(entry, Decode(entry));

    object? Lookup(Type type, string name) => Find(type, name) ?? AssetResolver.Resolve(type, name, except: this);

    ArchiveEntry? FindEntry(string name, Type type) =>
        _reader.Find(name).FirstOrDefault(e => type.IsAssignableFrom(EntryDecoders.AssetType(e.Type)));

    IEnumerable<ArchiveEntry> EntriesOf(Type type) => _reader.Entries.Where(e => type.IsAssignableFrom(EntryDecoders.AssetType(e.Type)));

    void ThrowIfUnloaded() => ObjectDisposedException.ThrowIf(IsDestroyed, this);
}
