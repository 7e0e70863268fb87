/*
 * Turns a resource folder's manifest entries plus generated resources into one version, written to
 * a package folder, an update server folder, or both. Build checks names first, then holds the
 * bytes and MD5 of every file in memory. Only then can it settle the version numbers, since the
 * served version may depend on those hashes. Both outputs are written from that same in-memory
 * list, so hashes, sizes and order agree between them. The name and version checks throw
 * PackingException before anything is written.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace KernoPacker.Resources;

/// <summary>
/// Builds one resource version from a resource folder. The package gets the files marked for it under their
/// stored names and the shipped list: complete when every file is shipped or when the package is an earlier
/// version than the update server's (it is then all of its version); otherwise incomplete, so the client fetches
/// the rest of the same version. The update server's folder gets every file as "stored_md5" and the complete list as
/// "list_version"; it is added to, never cleared, so older versions stay servable beside newer ones.
/// </summary>
public static partial class ResourcePacker
{
    /// <summary>
    /// Returns every file of the version in list order, including those not shipped in the package.
    /// With both folders null it still reads and hashes everything but writes nothing.
    /// </summary>
    public static IReadOnlyList<PackedFile> Build(ResourcePackOptions options, TextWriter progress)
    {
        // The stamp needs the version before hashing, while "at least" picks the version from the
        // hashes, so the two cannot be combined.
        if (options.ResVersionAtLeast && options.Changed.Count > 0)
            throw new PackingException("--changed stamps the version into the files, so it needs a fixed --res-version");
        var manifest = ResourceManifest.Load(options.ResourceFolder);
        // Reading is deferred through Func, so no resource file is opened until the name checks
        // pass. Folder entries come first, then generated ones; ServedVersion compares whole lists
        // byte for byte, so a changed order would count as a new version.
        var sources = manifest.Entries.Select(e => (Entry: e, Read: (Func<byte[]>)(() => File.ReadAllBytes(manifest.SourcePath(e)))))
            .Concat(options.Generated.Select(g => (g.Entry, Read: (Func<byte[]>)(() => g.Bytes))))
            .ToList();
        CheckUnique(sources.Select(s => s.Entry), manifest);
        var changed = ChangedNames(options.Changed, sources.Select(s => s.Entry), manifest);
        var files = new List<(PackedFile File, byte[] Bytes)>();
        foreach (var (entry, read) in sources)
        {
            var bytes = read();
            // The stamp goes on before MD5 and size are taken, so the listed hash, size and server
            // file name describe the stamped bytes.
            if (changed.Contains(entry.Name.ToLowerInvariant()))
                bytes = [.. bytes, .. Encoding.UTF8.GetBytes($"\nchanged in resource version {options.ResVersion}\n")];
            files.Add((new PackedFile(entry, ResourceNames.Stored(entry.Name), ResourceNames.Md5Hex(bytes), bytes.Length), bytes));
        }
        // With a least version of 10: a newest served list 12 gives 12 when identical and 13 when
        // not, while a newest of 9 gives 10.
        var resVersion = options.ResVersionAtLeast ? ServedVersion.Choose(options.CdnFolder, options.ResVersion, files.Select(f => f.File)) : options.ResVersion;
        var packageVersion = options.PackageVersion ?? resVersion;
        if (packageVersion > resVersion)
            throw new PackingException($"--package-version {packageVersion} is later than the update server's resource version {resVersion}");

        if (options.PackageFolder is { } package)
        {
            var shipped = files.Where(f => f.File.Entry.InPackage).ToList();
            Directory.CreateDirectory(package);
            // The version list's own name also matches the stored-name pattern, so it has to be
            // among the kept names.
            RemoveStaleStoredFiles(package, shipped.Select(f => f.File.StoredName).Append(ResourceNames.VersionList));
            foreach (var (file, bytes) in shipped)
                File.WriteAllBytes(Path.Join(package, file.StoredName), bytes);
            // With 3 of 5 files shipped, the list says False when both versions are equal and True
            // when the package version is lower. It names only the shipped files either way.
            var list = VersionListWriter.Write(packageVersion, shipped.Count == files.Count || packageVersion < resVersion, shipped.Select(f => f.File));
            File.WriteAllBytes(Path.Join(package, ResourceNames.VersionList), list);
            progress.WriteLine($"KernoPacker: resource version {packageVersion}, {shipped.Count} of {files.Count} files in {package}");
        }
        if (options.CdnFolder is { } cdn)
        {
            Directory.CreateDirectory(cdn);
            foreach (var (file, bytes) in files)
                File.WriteAllBytes(Path.Join(cdn, file.CdnName), bytes);
            // The list is written after the files it names, so a new version's list does not
            // appear before its files.
            var list = VersionListWriter.Write(resVersion, isResFull: true, files.Select(f => f.File));
            var listPath = Path.Join(cdn, ResourceNames.ServerList(resVersion));
            File.WriteAllBytes(listPath, list);
            // The signature covers the exact list bytes. An unsigned build deletes a signature
            // left by an earlier signed one, which need not match the list just written.
            if (options.Signer is { } signer) File.WriteAllBytes(listPath + ListSigner.Suffix, signer.Sign(list));
            else File.Delete(listPath + ListSigner.Suffix);
            progress.WriteLine($"KernoPacker: resource version {resVersion}, {files.Count} files in {cdn}");
        }
        return files.Select(f => f.File).ToList();
    }

    /// <summary>
    /// Stored lower-cases before hashing, so "UI/Main" and "ui/main" would overwrite each other;
    /// generated resources are checked against the folder's too.
    /// </summary>
    private static void CheckUnique(IEnumerable<ResourceEntry> entries, ResourceManifest manifest)
    {
        var byStoredName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in entries)
            if (!byStoredName.TryAdd(ResourceNames.Stored(entry.Name), entry.Name))
                throw new PackingException($"'{entry.Name}' from {entry.Source} is stored under the same name as '{byStoredName[ResourceNames.Stored(entry.Name)]}' " +
                    $"(names are compared lower-cased; resources: {Path.Join(manifest.Folder, ResourceManifest.FileName)})");
    }

    /// <summary>
    /// Returns lower-cased keys, which Build must look up lower-cased. An unknown name throws
    /// instead of silently stamping nothing.
    /// </summary>
    private static HashSet<string> ChangedNames(IReadOnlyCollection<string> changed, IEnumerable<ResourceEntry> entries, ResourceManifest manifest)
    {
        var known = entries.Select(e => e.Name.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        var result = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in changed)
        {
            var key = name.ToLowerInvariant();
            if (!known.Contains(key))
                throw new PackingException($"--changed '{name}': no such resource in {Path.Join(manifest.Folder, ResourceManifest.FileName)} or the bundles");
            result.Add(key);
        }
        return result;
    }

    /// <summary>Removes stored-name files of an earlier build that this build no longer ships.</summary>
    private static void RemoveStaleStoredFiles(string folder, IEnumerable<string> keep)
    {
        var kept = keep.ToHashSet(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (StoredNamePattern().IsMatch(name) && !kept.Contains(name))
                File.Delete(path);
        }
    }

    /// <summary>
    /// Limits deletion to names shaped like stored files; other files in the package folder stay.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}\\.bytes$")]
    private static partial Regex StoredNamePattern();
}
