namespace KernoPacker.Bundles;

/// <summary>
/// Works out which bundles each bundle needs: a name an entry refers to that its own bundle lacks but another
/// bundle holds (as an entry name, or a shader's declared name) makes that bundle a direct dependency. Names no
/// bundle holds are left to the built-in resources.
/// </summary>
public static class BundleDependencies
{
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> Direct(IReadOnlyList<(BundleSource Bundle, IReadOnlyList<BundleEntryContent> Entries)> bundles, string manifestPath)
    {
        var holder = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (bundle, entries) in bundles)
            foreach (var entry in entries)
            {
                holder.TryAdd(entry.Source.Name, bundle.Path);
                if (entry.DeclaredName is not { } declared) continue;
                if (holder.TryGetValue(declared, out var other) && other != bundle.Path)
                    throw new PackingException($"{manifestPath}: shader '{declared}' ({entry.Source.SourcePath}) is also in bundle '{other}'; a material could not tell which it needs");
                holder[declared] = bundle.Path;
            }

        var result = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var (bundle, entries) in bundles)
            result[bundle.Path] = entries.SelectMany(e => e.References)
                .Select(name => holder.GetValueOrDefault(name))
                .OfType<string>()
                .Where(path => path != bundle.Path)
                .Distinct(StringComparer.Ordinal)
                .Order(StringComparer.Ordinal)
                .ToList();
        return result;
    }
}
