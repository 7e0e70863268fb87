namespace KernoEngine.Assets;

/// <summary>Finds an asset of a type by name for entries that refer to others (a sprite's texture, a material's textures).</summary>
internal delegate object? AssetLookup(Type type, string name);

internal static class AssetLookupExtensions
{
    public static T Require<T>(this AssetLookup lookup, string? name, string field) where T : class
    {
        if (string.IsNullOrEmpty(name)) throw new InvalidDataException($"{field}: a {typeof(T).Name} name is required");
        return lookup(typeof(T), name) as T ?? throw new InvalidDataException($"{field}: no {typeof(T).Name} named '{name}' in this bundle, the loaded bundles or the built-in resources");
    }
}
