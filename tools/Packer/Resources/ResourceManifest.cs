using System.Text.Json;

namespace KernoPacker.Resources;

/// <summary>
/// The list of resources to pack, read from "resources.json" in a resource folder:
/// <code>{ "files": [ { "name": "Logical/Name.txt", "source": "path/in/folder", "local": true, "level": 0, "package": true } ] }</code>
/// "source" defaults to the name; "local" and "package" to false; "level" to 0. Errors name the file and field.
/// </summary>
public sealed class ResourceManifest
{
    public const string FileName = "resources.json";

    private static readonly HashSet<string> FileFields = ["name", "source", "local", "level", "package"];

    private ResourceManifest(string folder, IReadOnlyList<ResourceEntry> entries)
    {
        Folder = folder;
        Entries = entries;
    }

    /// <summary>Full path of the resource folder; sources are relative to it.</summary>
    public string Folder { get; }

    /// <summary>The resources in manifest order (the order of the list lines).</summary>
    public IReadOnlyList<ResourceEntry> Entries { get; }

    public string SourcePath(ResourceEntry entry) => Path.Join(Folder, entry.Source);

    public static ResourceManifest Load(string resourceFolder)
    {
        var folder = Path.GetFullPath(resourceFolder);
        var path = Path.Join(folder, FileName);
        using var document = ManifestFields.Parse(path, "resource manifest");
        return new ResourceManifest(folder, ReadEntries(document.RootElement, folder, path));
    }

    private static List<ResourceEntry> ReadEntries(JsonElement root, string folder, string path)
    {
        if (root.ValueKind != JsonValueKind.Object) throw ManifestFields.Error(path, "(top level)", "expected an object with a \"files\" array");
        foreach (var property in root.EnumerateObject())
            if (property.Name != "files") throw ManifestFields.Error(path, property.Name, "unknown field (expected only \"files\")");
        if (!root.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array)
            throw ManifestFields.Error(path, "files", "expected an array of files");

        var entries = new List<ResourceEntry>();
        var byStoredName = new Dictionary<string, string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var file in files.EnumerateArray())
        {
            var at = $"files[{index++}]";
            if (file.ValueKind != JsonValueKind.Object) throw ManifestFields.Error(path, at, "expected an object");
            ManifestFields.OnlyFields(file, FileFields, path, at);

            var name = ManifestFields.RequiredText(file, "name", path, at);
            var stored = ResourceNames.Stored(name);
            if (byStoredName.TryGetValue(stored, out var earlier))
                throw ManifestFields.Error(path, $"{at}.name", $"'{name}' is the same resource as '{earlier}' (names are compared lower-cased)");
            byStoredName[stored] = name;

            var source = ManifestFields.Text(file, "source", path, at) ?? name;
            ManifestFields.SourceFile(folder, source, path, $"{at}.source");
            entries.Add(new ResourceEntry(name, source, ManifestFields.Flag(file, "local", path, at), ManifestFields.Level(file, path, at),
                ManifestFields.Flag(file, "package", path, at)));
        }
        return entries;
    }
}
