using System.Security.Cryptography;
using System.Text;
using KernoEngine.Assets;
using KernoEngine.Core;

/// <summary>
/// The registry of bundle loaders (one per bundle path) and of the dependency table read from the build's manifest
/// bundle. Resource files are stored under names derived from their logical names. Main thread only.
/// </summary>
public sealed class ABDLManager
{
    public const string StoredSuffix = ".bytes";
    /// <summary>The logical name of the manifest bundle.</summary>
    public const string ManifestName = "streamingassets";

    [ThreadStatic] static ABDLManager? _instance;

    readonly Dictionary<string, DownLoader> _downLoader = new(StringComparer.Ordinal);
    readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    bool _isWrite;

    public ABDLManager() => SingleInstance.Claim(ref _instance, this);

    public static ABDLManager GetInstance() => _instance ?? new ABDLManager();

    /// <summary>Releases every loader and forgets the instance, so the next use starts from nothing.</summary>
    internal static void ReleaseInstance()
    {
        _instance?.Dispose();
        _instance = null;
    }

    /// <summary>The stored file name of a logical name: MD5 of its lower-cased UTF-8 bytes in lowercase hex, then ".bytes".</summary>
    public static string GetStringByMd5(string name) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name.ToLowerInvariant()))) + StoredSuffix;

    /// <summary>Whether <paramref name="name"/> has the form of a stored name (32 lowercase hex digits and ".bytes"), so it is safe as a file name.</summary>
    public static bool IsStoredName(string name)
    {
        if (name.Length != 32 + StoredSuffix.Length || !name.EndsWith(StoredSuffix, StringComparison.Ordinal)) return false;
        for (var i = 0; i < 32; i++)
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        return true;
    }

    /// <summary>The file of a stored name: the writable folder's copy when there is one, else the package's.</summary>
    internal static string LocateStored(string writableName, string packageName)
    {
        var writable = WritableFolder.FileOf(writableName);
        return File.Exists(writable) ? writable : AssetDataPath.SandPath + "/" + packageName;
    }

    /// <summary>Whether the update manager reports <paramref name="md5Path"/> as a skin file (which starts with the skin key).</summary>
    internal static bool IsMaJia(string md5Path) =>
        AssetDataPath.KeyMaJia.Length != 0 && HotFixManager.GetInstance().IsMaJia(md5Path);

    /// <summary>Builds the dependency table once from the manifest bundle; a missing or damaged manifest throws, naming the file.</summary>
    public void WriteDependencies()
    {
        if (_isWrite || !AssetDataPath.IsAssetBundle) return;
        _isWrite = true;
        var stored = GetStringByMd5(ManifestName);
        var file = LocateStored(stored, GetStringByMd5(AssetDataPath.KeyMaJia + ManifestName));
        var offset = StoredBundle.Offset(IsMaJia(stored));
        var bundle = AssetBundle.LoadFromFile(file, offset);
        try
        {
            var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)
                ?? throw new InvalidDataException($"{file}: the manifest bundle holds no '{AssetBundleManifest.AssetName}'");
            foreach (var name in manifest.GetAllAssetBundles())
                _dependencies[name.ToLowerInvariant()] = [.. manifest.GetAllDependencies(name).Select(d => d.ToLowerInvariant())];
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    public DownLoader DownLoader(string path)
    {
        path = path.ToLowerInvariant();
        if (!_downLoader.TryGetValue(path, out var loader)) _downLoader[path] = loader = new DownLoader(path);
        return loader;
    }

    /// <summary>The bundles <paramref name="path"/> needs, deepest first; with <paramref name="contain"/> the bundle itself comes last.</summary>
    public string[] GetDependencies(string path, bool contain)
    {
        path = path.ToLowerInvariant();
        if (!_dependencies.TryGetValue(path, out var dependencies)) _dependencies[path] = dependencies = [];
        return contain ? [.. dependencies, path] : dependencies;
    }

    /// <summary>The load list of several bundles: each bundle once, after the bundles it needs.</summary>
    public string[] GetDependencies(string[] paths, bool contain)
    {
        if (paths.Length == 0) return [];
        var first = GetDependencies(paths[0], contain);
        if (paths.Length == 1) return first;
        var list = new List<string>(first);
        var listed = new HashSet<string>(first, StringComparer.Ordinal);
        foreach (var raw in paths.AsSpan(1))
        {
            var path = raw.ToLowerInvariant();
            if (listed.Contains(path)) continue;
            foreach (var dependency in GetDependencies(path, false))
                if (listed.Add(dependency)) list.Add(dependency);
            if (contain && listed.Add(path)) list.Add(path);
        }
        return [.. list];
    }

    /// <summary>Every bundle reached from <paramref name="pathRoot"/> in <paramref name="dependencie"/>, breadth first, each once, without the root.</summary>
    public static string[] GetAllDependencies(string pathRoot, Dictionary<string, string[]> dependencie)
    {
        var reached = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { pathRoot };
        var queue = new Queue<string>();
        queue.Enqueue(pathRoot);
        while (queue.TryDequeue(out var path))
        {
            if (!dependencie.TryGetValue(path, out var next)) continue;
            foreach (var dependency in next)
                if (seen.Add(dependency))
                {
                    reached.Add(dependency);
                    queue.Enqueue(dependency);
                }
        }
        return [.. reached];
    }

    public object? GetAsset(string path, string? sign) => Loaded(path, sign).MainAsset;

    public object? GetAssetByName(string path, string name, string? sign) => Loaded(path, sign).AssetByName(name);

    public DownLoader GetDownLoader(string path, string? sign) => Loaded(path, sign);

    DownLoader Loaded(string path, string? sign)
    {
        var loader = DownLoader(path);
        if (loader.State == DownLoaderState.None)
            new ABDownLoader(path, string.IsNullOrEmpty(sign) ? loader.Path : sign, false).StartDownLoader();
        else if (!string.IsNullOrEmpty(sign))
            loader.AddSign(sign);
        return loader;
    }

    public bool IsHotFixFile(string path)
    {
        foreach (var p in GetDependencies(path, true))
            if (DownLoader(p).IsHotFixFile) return true;
        return false;
    }

    public void OnSequenceHoxFixFile(string[] path) => GetDependencies(path, true);

    public void UnLoadAsset(string path, string sign)
    {
        if (DownLoader(path).State == DownLoaderState.None) return;
        foreach (var p in GetDependencies(path, true)) DownLoader(p).UnLoad(sign);
    }

    public void UnLoadAsset(string[] paths, string sign)
    {
        foreach (var p in GetDependencies(paths, true)) DownLoader(p).UnLoad(sign);
    }

    public void UnLoad(string[] sign)
    {
        foreach (var loader in _downLoader.Values.ToArray()) loader.UnLoad(sign);
    }

    public void UnLoadUnnecessary(string[] sign, string? keepStartsWith)
    {
        foreach (var loader in _downLoader.Values.ToArray()) loader.UnLoadUnnecessary(sign, keepStartsWith);
    }

    public void Dispose()
    {
        foreach (var loader in _downLoader.Values.ToArray()) loader.Dispose();
    }

    /// <summary>The loader map; for <paramref name="type"/> 1 a new map of the loaders fetched while playing.</summary>
    public Dictionary<string, DownLoader> GetDownLoaderDict(int type) =>
        type == 1 ? _downLoader.Where(e => e.Value.IsHotFixLoad).ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal) : _downLoader;

    /// <summary>The loaded bundles whose path starts with <paramref name="key"/>: their count, three spaces, then one path per line; logged as an error.</summary>
    public string LogAllUnUnLoadAssetPath(string key)
    {
        var paths = _downLoader.Values.Where(l => !l.IsUnLoad() && l.Path.StartsWith(key, StringComparison.Ordinal))
            .Select(l => l.Path).Order(StringComparer.Ordinal).ToArray();
        var text = new StringBuilder().Append(paths.Length).Append("   ");
        foreach (var p in paths) text.Append(p).Append('\n');
        var result = text.ToString();
        L.LogError(result);
        return result;
    }
}
