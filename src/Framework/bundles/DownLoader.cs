using System.Collections;
using KernoEngine.Assets;
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Graphics;

/// <summary>
/// Loads and unloads one asset bundle and keeps the signs (owner names) holding it: the bundle stays loaded while a
/// sign holds it and is unloaded, with everything loaded from it, when the last sign lets go.
/// </summary>
public sealed class DownLoader
{
    public const string SceneExtension = ".scene";
    const string DynamicAtlas = "atlas/dynamic/";
    const string AsyncDynamicAtlas = "atlas/asyncdynamic/";

    /// <summary>Bundles whose first asset is loaded with them, by extension; the scripts may change it.</summary>
    public static List<string> mainAssetExtensions = [".prefab", ".anim"];
    /// <summary>Bundles whose first asset is loaded with them, by folder; the scripts may change it.</summary>
    public static List<string> mainAssetDirectories = ["sound/"];

    readonly string _path;
    readonly string _md5Path;
    string? _bundlePath;
    AssetBundle? _assetBundle;
    readonly Dictionary<string, List<DownLoaderComplete?>> _completes = new(StringComparer.Ordinal);
    readonly List<string> _sign = [];
    DownLoaderState _state = DownLoaderState.None;
    readonly bool _isLevel;
    readonly bool _synchro;
    bool _isLoadAll;
    bool _unload = true;
    readonly bool _isLoadMainAsset;
    object? _mainAsset;
    object[]? _allAssets;
    Dictionary<string, object>? _assetByName;
    readonly bool _isMaJia;
    readonly bool _isBundle;
    readonly List<DownLoaderComplete> _dlFunc = [];
    string? _error;

    public DownLoader(string path)
    {
        _path = path.ToLowerInvariant();
        _md5Path = ABDLManager.GetStringByMd5(_path);
        if (ABDLManager.IsMaJia(_md5Path))
        {
            _isMaJia = true;
            _md5Path = ABDLManager.GetStringByMd5(AssetDataPath.KeyMaJia + _path);
        }
        if (_path.EndsWith(SceneExtension, StringComparison.Ordinal)) _isLevel = true;
        else if (_path.StartsWith(DynamicAtlas, StringComparison.Ordinal)) _synchro = _isLoadAll = true;
        else if (_path.StartsWith(AsyncDynamicAtlas, StringComparison.Ordinal)) _isLoadAll = true;
        else
            _isLoadMainAsset = mainAssetExtensions.Contains(System.IO.Path.GetExtension(_path))
                || mainAssetDirectories.Exists(d => _path.StartsWith(d, StringComparison.Ordinal));
        _isBundle = !_path.StartsWith("cs", StringComparison.Ordinal) && AssetDataPath.IsAssetBundle;
    }

    public string Path => _path;
    public DownLoaderState State => _state;
    public AssetBundle? AssetBundle => _assetBundle;
    public bool IsLoadAll { set => _isLoadAll = value; }
    public bool IsHotFixLoad => false;

    /// <summary>Whether the play-and-download worker still has to fetch this bundle's file.</summary>
    public bool IsHotFixFile => HotFixOwner() is { } manager && manager.IsHotFixFile(_md5Path);

    /// <summary>The bundle file: the writable folder's copy when there is one, else the package's; chosen once.</summary>
    public string BundlePath => _bundlePath ??= ABDLManager.LocateStored(_md5Path, _md5Path);

    /// <summary>The bundle's first asset; loaded now when the bundle is open but it was not loaded with it.</summary>
    public object? MainAsset
    {
        get
        {
            if (_mainAsset is null && _assetBundle is not null && !_isLevel) _mainAsset = TryLoad(FirstNamed);
            return _mainAsset;
        }
    }

    public void Load(DownLoaderComplete? complete, bool async, string sign)
    {
        if (!_completes.TryGetValue(sign, out var waiting)) _completes[sign] = waiting = [];
        AddSign(sign);
        _unload = false;
        if (_state == DownLoaderState.Running)
        {
            waiting.Add(complete);
            return;
        }
        if (_state == DownLoaderState.Complete)
        {
            complete?.Invoke(this);
            return;
        }
        waiting.Add(complete);
        _state = DownLoaderState.Running;
        _error = null;
        if (HotFixOwner() is { } manager && manager.IsHotFixFile(_md5Path))
            manager.LoadHoxFixFile(_md5Path, (evt, _) =>
            {
                if (evt == HotFixEvent.Error)
                {
                    _error = "the play-and-download worker could not fetch " + _md5Path;
                    Complete();
                }
                else LoadAsync();
            });
        else if (async && !_synchro) LoadAsync();
        else LoadSync();
    }

    /// <summary>
    /// Starts opening the bundle's file for an asynchronous load that will follow soon, when that load would open
    /// it as it is now: not loaded, from a bundle file that the play-and-download worker is not still fetching.
    /// </summary>
    internal void Prefetch()
    {
        if (_state == DownLoaderState.None && _isBundle && !_synchro && !IsHotFixFile) AssetBundle.PrefetchFile(BundlePath, Offset);
    }

    /// <summary>Closes what <see cref="Prefetch"/> opened when the load will not come.</summary>
    internal void CancelPrefetch()
    {
        if (_state == DownLoaderState.None && _bundlePath is not null) AssetBundle.CancelPrefetch(_bundlePath, Offset);
    }

    public void AddSign(string sign)
    {
        if (!_sign.Contains(sign)) _sign.Add(sign);
    }

    /// <summary>Lets <paramref name="sign"/> go; ignored while loading.</summary>
    public void UnLoad(string sign)
    {
        if (_state == DownLoaderState.Running) return;
        _sign.Remove(sign);
        _completes.Remove(sign);
        if (_sign.Count == 0 && _state != DownLoaderState.None) UnLoad();
    }

    public void UnLoad(string[] sign)
    {
        if (_state != DownLoaderState.Complete) return;
        foreach (var s in sign)
        {
            _sign.Remove(s);
            _completes.Remove(s);
        }
        if (_sign.Count == 0) UnLoad();
    }

    /// <summary>Keeps only the signs listed in <paramref name="sign"/> or starting with <paramref name="keepStartsWith"/> (none when it is empty).</summary>
    public void UnLoadUnnecessary(string[] sign, string? keepStartsWith)
    {
        if (_state != DownLoaderState.Complete) return;
        foreach (var s in _sign.ToArray())
        {
            if (Array.IndexOf(sign, s) >= 0 || (!string.IsNullOrEmpty(keepStartsWith) && s.StartsWith(keepStartsWith, StringComparison.Ordinal))) continue;
            _sign.Remove(s);
            _completes.Remove(s);
        }
        if (_sign.Count == 0) UnLoad();
    }

    public void Dispose()
    {
        _sign.Clear();
        UnLoad();
    }

    /// <summary>Releases the bundle whatever holds it; a load in progress finishes and then unloads.</summary>
    public void UnLoad()
    {
        _completes.Clear();
        _unload = true;
        if (_state == DownLoaderState.Complete) UnloadBundle();
    }

    public bool IsUnLoad() => _unload;

    /// <summary>The named asset of a bundle loaded whole; the first asset of a name wins.</summary>
    public object? AssetByName(string name)
    {
        if (!_isLoadAll || _allAssets is null) return null;
        if (_assetByName is null)
        {
            _assetByName = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
            foreach (var asset in _allAssets)
                if (NameOf(asset) is { } n) _assetByName.TryAdd(n, asset);
        }
        return _assetByName.GetValueOrDefault(name);
    }

    public void SequenceHoxFixFile() { }

    /// <summary>The update manager when one exists; a bundle load never creates it.</summary>
    static HotFixManager? HotFixOwner() => SceneObject.Find(nameof(HotFixManager))?.GetComponent<HotFixManager>();

    static string? NameOf(object asset) => asset is EngineObject obj ? obj.Name : null;

    long Offset => StoredBundle.Offset(_isMaJia);

    object? FirstNamed() => _assetBundle!.GetAllAssetNames() is [var first, ..] ? _assetBundle.LoadAsset(first) : null;

    object? TryLoad(Func<object?> load)
    {
        try { return load(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _error ??= e.Message;
            return null;
        }
    }

    void LoadSync()
    {
        if (_isBundle)
        {
            _assetBundle = TryLoad(() => AssetBundle.LoadFromFile(BundlePath, Offset)) as AssetBundle;
            if (_assetBundle is not null && !_isLevel)
            {
                if (_isLoadAll) KeepAll(TryLoad(() => _assetBundle.LoadAllAssets()) as object[]);
                else if (_isLoadMainAsset) _mainAsset = TryLoad(FirstNamed);
            }
        }
        else LoadResource();
        Complete();
    }

    void LoadAsync() => TotalManager.GetInstance().StartRoutine(LoadRoutine());

    IEnumerator LoadRoutine()
    {
        if (!_isBundle)
        {
            LoadResource();
            Complete();
            yield break;
        }
        if (_unload)
        {
            AbandonLoad();
            yield break;
        }
        var open = AssetBundle.LoadFromFileAsync(BundlePath, Offset);
        yield return open;
        if (_unload)
        {
            open.AssetBundle?.Unload(true);
            AbandonLoad();
            yield break;
        }
        _assetBundle = open.AssetBundle;
        if (_assetBundle is null) _error = open.Error;
        if (_assetBundle is null || _isLevel)
        {
            Complete();
            yield break;
        }
        if (_isLoadAll || _isLoadMainAsset)
        {
            AssetBundleRequest? request = null;
            try
            {
                request = _isLoadAll ? _assetBundle.LoadAllAssetsAsync()
                    : _assetBundle.GetAllAssetNames() is [var first, ..] ? _assetBundle.LoadAssetAsync(first, typeof(object)) : null;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _error = e.Message;
            }
            if (request is not null)
            {
                yield return request;
                _error ??= request.Error;
                if (_isLoadAll) KeepAll(request.AllAssets);
                else _mainAsset = request.Asset;
            }
        }
        Complete();
    }

    void AbandonLoad()
    {
        UnLoad();
        _state = DownLoaderState.None;
    }

    void KeepAll(object[]? assets)
    {
        _allAssets = assets;
        _mainAsset = assets is [var first, ..] ? first : null;
    }

    // Built-in resources are found by path without extension; the extension tells which kind of asset to ask for.
    void LoadResource()
    {
        var dot = _path.IndexOf('.');
        var resourcePath = dot < 0 ? _path : _path[..dot];
        var asset = TryLoad(() => BuiltinResources.Load(ResourceType(), resourcePath));
        if (_isLoadAll) KeepAll(asset is null || _isLevel ? [] : [asset]);
        else _mainAsset = asset;
    }

    Type ResourceType() => System.IO.Path.GetExtension(_path) switch
    {
        ".prefab" => typeof(View),
        ".png" or ".jpg" or ".jpeg" => typeof(Texture2D),
        ".shader" => typeof(Shader),
        ".wav" => typeof(AudioClip),
        _ => typeof(object),
    };

    void Complete()
    {
        if (_error is not null || (_mainAsset is null && _isLoadMainAsset))
            L.LogError("DownLoaderError:" + _path + (_error is null ? "" : " " + _error));
        else
            L.Log("DownLoader: " + _path);
        _state = DownLoaderState.Complete;
        if (_unload)
        {
            UnLoad();
            return;
        }
        foreach (var waiting in _completes.Values)
            foreach (var complete in waiting)
                if (complete is not null) _dlFunc.Add(complete);
        _completes.Clear();
        DownLoaderComplete[] calls = [.. _dlFunc];
        _dlFunc.Clear();
        foreach (var complete in calls) complete(this);
    }

    void UnloadBundle()
    {
        L.Log("UnLoad: " + _path);
        _state = DownLoaderState.None;
        _assetBundle?.Unload(true);
        _assetBundle = null;
        _mainAsset = null;
        _allAssets = null;
        _assetByName = null;
    }
}
