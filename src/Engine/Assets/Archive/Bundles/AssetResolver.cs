using KernoEngine.Core;

namespace KernoEngine.Assets;

/// <summary>
/// Resolves an asset reference by name: the loaded bundles in the order they were opened, then the built-in
/// resources. Bundle entry names are full asset paths ("Assets/UI/ok.png"), unique across a build, while built-in
/// resources use paths without extension, so the two never shadow each other in practice. Views resolve their
/// asset members through here, so a view from a bundle finds its textures and sprites in the dependency bundles.
/// </summary>
public static class AssetResolver
{
    /// <summary>The asset, or null when no loaded bundle and no built-in resource has it.</summary>
    public static object? Resolve(Type type, string name) => Resolve(type, name, except: null);

    /// <summary>True for every type a bundle or the built-in resources can supply, so a member of it takes a name.</summary>
    public static bool IsAssetType(Type type) => AssetTypes.GetOrAdd(type, static t => BuiltinResources.HasLoader(t) || EntryDecoders.AssetTypes.Any(t.IsAssignableFrom));

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> AssetTypes = new();

    internal static object? Resolve(Type type, string name, AssetBundle? except)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            if (!ReferenceEquals(bundle, except) && bundle.Contains(name) && bundle.Find(type, name) is { } asset) return asset;
        return BuiltinResources.HasLoader(type) ? BuiltinResources.Find(type, name) : null;
    }
}
