namespace KernoEngine.Core;

/// <summary>
/// Assets shipped beside the program, loaded by a path without extension ("CSWindow/Prefabs/HotFixView").
/// Each asset type registers the file extensions it reads and a loader; loaded assets are cached by type and path.
/// </summary>
public static class BuiltinResources
{
    static readonly Dictionary<Type, Loader> Loaders = [];
    static readonly Dictionary<(Type, string), object> Cache = [];
    static readonly object Gate = new();

    public static void RegisterLoader<T>(Func<string, T> load, params string[] extensions) where T : class
    {
        lock (Gate) Loaders[typeof(T)] = new Loader(extensions, path => load(path));
    }

    /// <summary>The asset at <paramref name="path"/>, or null (with a warning) when no such file exists.</summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public static bool HasLoader(Type type)
    {
        lock (Gate) return FindLoader(type) is not null;
    }

    /// <summary>The loader of the type itself, else of a type derived from it (a texture slot takes a 2D texture).</summary>
    static Loader? FindLoader(Type type)
    {
        if (Loaders.TryGetValue(type, out var exact)) return exact;
        foreach (var (loaderType, loader) in Loaders)
            if (type.IsAssignableFrom(loaderType)) return loader;
        return null;
    }

    /// <inheritdoc cref="Load{T}"/>
    public static object? Load(Type type, string path)
    {
        var asset = Find(type, path);
        if (asset is null) Log.Warning($"BuiltinResources.Load: no {type.Name} at '{path}' under {Application.ResourcesPath}");
        return asset;
    }

    /// <summary>As <see cref="Load(Type, string)"/>, without the warning: for callers that look elsewhere next.</summary>
    public static object? Find(Type type, string path)
    {
        var key = (type, Normalize(path));
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
            if (FindLoader(type) is not { } loader)
                throw new InvalidOperationException($"No built-in resource loader is registered for {type.Name}");
            if (Locate(key.Item2, loader.Extensions) is not { } file) return null;
            var asset = loader.Load(file);
            Cache[key] = asset;
            return asset;
        }
    }

    /// <summary>The full path of the file behind a resource path, or null.</summary>
    public static string? Locate(string path, IEnumerable<string> extensions)
    {
        var normalized = Normalize(path);
        if (normalized.Split('/').Any(part => part is ".." or ".")) return null;
        var basePath = Path.Combine(Application.ResourcesPath, normalized);
        foreach (var extension in extensions)
        {
            var candidate = basePath + extension;
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists(basePath) ? basePath : null;
    }

    public static void Unload(string path)
    {
        lock (Gate)
            foreach (var key in Cache.Keys.Where(k => k.Item2 == Normalize(path)).ToArray())
            {
                if (Cache[key] is IDisposable disposable) disposable.Dispose();
                Cache.Remove(key);
            }
    }

    static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

    sealed record Loader(string[] Extensions, Func<string, object> Load);
}
