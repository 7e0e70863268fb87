using KernoEngine.Assets;
using KernoPacker.Resources;

namespace KernoPacker.Bundles;

/// <summary>
/// Builds the bundles of a bundle folder: one archive per bundle, named after its path and written after the
/// leading bytes, then the manifest bundle with every bundle's dependency lists. The results are resources like
/// the resource folder's files, so the update lists and the hot update carry them; the manifest bundle is needed
/// at start and ships in the package. Same input gives the same bytes.
/// </summary>
public static class BundleBuilder
{
    public static IReadOnlyList<GeneratedResource> Build(string bundleFolder, TextWriter progress)
    {
        var manifest = BundleManifest.Load(bundleFolder);
        var bundles = manifest.Bundles
            .Select(b => (Bundle: b, Entries: (IReadOnlyList<BundleEntryContent>)[.. b.Entries.Select(BundleEntryReader.Read)]))
            .ToList();
        var dependencies = BundleDependencies.Direct(bundles, manifest.Path);

        var result = new List<GeneratedResource>();
        foreach (var (bundle, entries) in bundles)
        {
            var writer = new ArchiveWriter(bundle.Path);
            foreach (var entry in entries) entry.AddTo(writer);
            result.Add(new GeneratedResource(new ResourceEntry(bundle.Path, manifest.Path, bundle.Local, bundle.Level, bundle.InPackage), Stored(writer)));
        }
        var manifestWriter = new ArchiveWriter(BundleLayout.ManifestBundle);
        manifestWriter.AddManifest(dependencies);
        result.Add(new GeneratedResource(new ResourceEntry(BundleLayout.ManifestBundle, manifest.Path, Local: true, Level: 0, InPackage: true), Stored(manifestWriter)));
        progress.WriteLine($"KernoPacker: {bundles.Count} bundles and their manifest from {manifest.Path}");
        return result;
    }

    private static byte[] Stored(ArchiveWriter writer)
    {
        using var stream = new MemoryStream();
        stream.Write(BundleLayout.LeadingBytes);
        writer.WriteTo(stream);
        return stream.ToArray();
    }
}
