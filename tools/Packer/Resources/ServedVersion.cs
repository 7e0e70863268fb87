using System.Globalization;

namespace KernoPacker.Resources;

/// <summary>
/// The version a build is served as when it asks for "at least N": the update server folder's newest version when
/// that list names the very same files, so repacking unchanged content offers no update; otherwise one above it, so
/// a client that installed the newest one sees the change; never below N.
/// </summary>
internal static class ServedVersion
{
    public static int Choose(string? cdnFolder, int atLeast, IEnumerable<PackedFile> files)
    {
        if (cdnFolder is null || Newest(cdnFolder) is not { } served || served < atLeast) return atLeast;
        var list = File.ReadAllBytes(Path.Join(cdnFolder, ResourceNames.ServerList(served)));
        return list.AsSpan().SequenceEqual(VersionListWriter.Write(served, isResFull: true, files)) ? served : served + 1;
    }

    static int? Newest(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        var prefix = ResourceNames.VersionList + "_";
        int? newest = null;
        foreach (var path in Directory.EnumerateFiles(folder, prefix + "*"))
            if (int.TryParse(Path.GetFileName(path).AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version > (newest ?? -1))
                newest = version;
        return newest;
    }
}
