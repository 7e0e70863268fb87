using KernoEngine.Assets;
using KernoPacker.Bundles;
using KernoPacker.Resources;

namespace KernoPacker.Scripts;

/// <summary>
/// Builds the two script packages from the content folder: every module file of a package's folder becomes a text
/// entry holding the file's exact bytes, in ordinal order of the paths; the archive is written after the bundles'
/// leading bytes and scrambled with the key. The packages are local resources shipped in the package, so the
/// update lists and the hot update carry them. Same input gives the same bytes.
/// </summary>
public static class ScriptPackageBuilder
{
    public static IReadOnlyList<GeneratedResource> Build(string contentFolder, byte[] key, TextWriter progress)
    {
        var result = new List<GeneratedResource>();
        foreach (var package in ScriptPackage.All)
        {
            var folder = Path.Combine(contentFolder, package.Folder);
            var (bytes, count) = Pack(package, folder, key);
            result.Add(new GeneratedResource(new ResourceEntry(package.LogicalName, folder, Local: true, Level: 0, InPackage: true), bytes));
            progress.WriteLine($"KernoPacker: {package.LogicalName} with {count} modules from {folder}");
        }
        return result;
    }

    /// <summary>The stored bytes of one package and its module count; a missing folder gives an empty archive.</summary>
    public static (byte[] Bytes, int Count) Pack(ScriptPackage package, string folder, byte[] key)
    {
        var writer = new ArchiveWriter(package.LogicalName);
        foreach (var file in ModuleFiles(folder))
        {
            var relative = Path.GetRelativePath(folder, file);
            try
            {
                writer.Add(package.EntryName(relative), ArchiveEntryType.Text, File.ReadAllBytes(file));
            }
            catch (ArgumentException e)
            {
                throw new PackingException($"{file}: cannot be packed into {package.LogicalName}: {e.Message}", e);
            }
        }
        using var stream = new MemoryStream();
        stream.Write(BundleLayout.LeadingBytes);
        writer.WriteTo(stream);
        var bytes = stream.ToArray();
        ScriptScrambler.Apply(bytes, key);
        return (bytes, writer.Count);
    }

    private static IEnumerable<string> ModuleFiles(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*" + ScriptPackage.ModuleExtension, SearchOption.AllDirectories)
                .Where(f => f.EndsWith(ScriptPackage.ModuleExtension, StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
            : [];
}
