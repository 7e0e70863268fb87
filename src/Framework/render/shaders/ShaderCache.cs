using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Shaders by name from the loaded shader bundle, falling back to the engine's own shaders; other assets by name too.</summary>
public static class ShaderCache
{
    public const string NotFoundMessage = "Can't find shader: ";

    static readonly Dictionary<string, Shader> shaderDict = new(StringComparer.Ordinal);
    static ShaderVariantCollection[]? shaderVariantCollections;
    static AssetBundle? assetBundle;

    public static AssetBundle? AssetBundle => assetBundle;
    public static IReadOnlyList<ShaderVariantCollection> ShaderVariantCollections => shaderVariantCollections ?? [];

    /// <summary>Registers every shader of the bundle by name and takes its variant collections in place of the previous ones.</summary>
    public static void Add(AssetBundle bundle)
    {
        Add(bundle.LoadAllAssets<Shader>());
        shaderVariantCollections = bundle.LoadAllAssets<ShaderVariantCollection>();
        assetBundle = bundle;
    }

    public static void Add(Shader[] shaders)
    {
        foreach (var shader in shaders) Add(shader);
    }

    /// <summary>A later shader with the same name replaces the earlier one.</summary>
    public static void Add(Shader shader) => shaderDict[shader.Name] = shader;

    /// <summary>The registered shader, else the engine's shader of that name; logs an error and gives null when neither exists.</summary>
    public static Shader? Find(string name)
    {
        if (shaderDict.TryGetValue(name, out var shader) && shader) return shader;
        if (Shader.Find(name) is { } global) return global;
        Log.Error(NotFoundMessage + name);
        return null;
    }

    /// <summary>
    /// Any asset: from the registered bundle by the last part of <paramref name="name"/> (after its last "/"),
    /// else from the built-in resources by the whole name.
    /// </summary>
    public static T? Find<T>(string name) where T : class
    {
        if (assetBundle)
        {
            var entryName = name[(name.LastIndexOf('/') + 1)..];
            if (assetBundle!.LoadAsset<T>(entryName) is { } fromBundle) return fromBundle;
        }
        return BuiltinResources.Load<T>(name);
    }

    /// <summary>Forgets the registered shaders; the bundle and its variant collections stay.</summary>
    public static void Clear() => shaderDict.Clear();

    /// <summary>Compiles every registered variant collection on the calling thread's device.</summary>
    public static void Warmup()
    {
        foreach (var collection in ShaderVariantCollections) collection.WarmUp();
    }
}
