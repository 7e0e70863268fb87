using KernoEngine.Core;

namespace KernoEngine.Assets;

/// <summary>
/// Every bundle of a build with its direct and full dependency lists. A full list names each bundle once,
/// deepest dependencies first, so loading in that order always finds a bundle's dependencies loaded; a cycle
/// never lists the bundle itself. Bundle names are compared without regard to case.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "Assets/AssetBundleManifest.asset";

    readonly string[] _bundles;
    readonly Dictionary<string, (string[] Direct, string[] All)> _dependencies;

    AssetBundleManifest(string name, string[] bundles, Dictionary<string, (string[], string[])> dependencies) : base(name)
    {
        _bundles = bundles;
        _dependencies = dependencies;
    }

    public string[] GetAllAssetBundles() => [.. _bundles];

    /// <summary>Every bundle <paramref name="bundle"/> needs, directly or not; empty for a bundle the manifest does not list.</summary>
    public string[] GetAllDependencies(string bundle) => _dependencies.TryGetValue(bundle, out var d) ? [.. d.All] : [];

    public string[] GetDirectDependencies(string bundle) => _dependencies.TryGetValue(bundle, out var d) ? [.. d.Direct] : [];

    /// <summary>The manifest entry's bytes for these direct dependencies (bundles in ordinal order).</summary>
    public static byte[] Encode(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
    {
        var known = new Dictionary<string, IReadOnlyList<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var (bundle, direct) in directDependencies)
        {
            if (string.IsNullOrEmpty(bundle)) throw new ArgumentException("A bundle name must not be empty", nameof(directDependencies));
            if (!known.TryAdd(bundle, direct)) throw new ArgumentException($"Bundle '{bundle}' is listed twice (names ignore case)", nameof(directDependencies));
        }
        foreach (var (bundle, direct) in known)
            foreach (var dependency in direct)
                if (!known.ContainsKey(dependency))
                    throw new ArgumentException($"Bundle '{bundle}' depends on '{dependency}', which is not a bundle of the manifest", nameof(directDependencies));
        var bundles = known.Keys.Order(StringComparer.Ordinal)
            .Select(b => new ManifestBundleJson(b, [.. known[b]], FullList(b, name => known[name])))
            .ToArray();
        return EntryJson.Encode(new ManifestJson(bundles));
    }

    internal static AssetBundleManifest Decode(ReadOnlySpan<byte> data, string name)
    {
        var json = EntryJson.Decode(data, EntryJsonContext.Default.ManifestJson);
        var dependencies = new Dictionary<string, (string[], string[])>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in json.Bundles)
        {
            if (string.IsNullOrEmpty(bundle.Name)) throw new InvalidDataException("a bundle without a name");
            if (!dependencies.TryAdd(bundle.Name, (bundle.Direct, bundle.All))) throw new InvalidDataException($"bundle '{bundle.Name}' is listed twice");
        }
        foreach (var bundle in json.Bundles)
            foreach (var dependency in bundle.Direct.Concat(bundle.All))
                if (!dependencies.ContainsKey(dependency))
                    throw new InvalidDataException($"bundle '{bundle.Name}' depends on '{dependency}', which the manifest does not list");
        return new AssetBundleManifest(name, [.. json.Bundles.Select(b => b.Name)], dependencies);
    }

    static string[] FullList(string root, Func<string, IReadOnlyList<string>> direct)
    {
        var result = new List<string>();
        var visited = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { root };
        void Visit(string bundle)
        {
            foreach (var dependency in direct(bundle))
            {
                if (!visited.Add(dependency)) continue;
                Visit(dependency);
                result.Add(dependency);
            }
        }
        Visit(root);
        return [.. result];
    }
}
