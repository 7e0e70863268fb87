using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace KernoPacker.Tests;

/// <summary>A temporary folder with resource folders to pack and output folders, deleted on dispose.</summary>
internal sealed class Workspace : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("kerno-packer-").FullName;

    public string Package => Path.Combine(Root, "out", "package");
    public string Cdn => Path.Combine(Root, "out", "cdn");

    /// <summary>Writes a resource folder: the files (relative path → text) and a manifest listing the given entries.</summary>
    public string Resources(string name, IReadOnlyDictionary<string, string> files, params object[] entries)
    {
        var folder = Path.Combine(Root, name);
        foreach (var (path, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, path))!);
            File.WriteAllText(Path.Combine(folder, path), text);
        }
        Manifest(folder, JsonSerializer.Serialize(new { files = entries }));
        return folder;
    }

    public static void Manifest(string folder, string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "resources.json"), json);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    public static SortedDictionary<string, byte[]> Snapshot(string folder) =>
        new(Directory.EnumerateFiles(folder).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>The stored-name rule written out on its own: MD5 of the lower-cased UTF-8 name, lowercase hex, ".bytes".</summary>
    public static string StoredName(string logicalName)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(logicalName.ToLowerInvariant()));
        return string.Concat(hash.Select(b => b.ToString("x2"))) + ".bytes";
    }

    public static string Md5(byte[] bytes) => string.Concat(MD5.HashData(bytes).Select(b => b.ToString("x2")));
}
