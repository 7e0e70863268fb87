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
        if (!File.Exists(path)) throw new PackingException($"{path}: no resource manifest");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackingException($"{path}: not valid JSON ({e.Message})", e);
        }
        using (document)
            return new ResourceManifest(folder, ReadEntries(document.RootElement, folder, path));
    }

    private static List<ResourceEntry> ReadEntries(JsonElement root, string folder, string path)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Error(path, "(top level)", "expected an object with a \"files\" array");
        foreach (var property in root.EnumerateObject())
            if (property.Name != "files") throw Error(path, property.Name, "unknown field (expected only \"files\")");
        if (!root.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array)
            throw Error(path, "files", "expected an array of files");

        var entries = new List<ResourceEntry>();
        var byStoredName = new Dictionary<string, string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var file in files.EnumerateArray())
        {
            var at = $"files[{index++}]";
            if (file.ValueKind != JsonValueKind.Object) throw Error(path, at, "expected an object");
            foreach (var property in file.EnumerateObject())
                if (!FileFields.Contains(property.Name))
                    throw Error(path, $"{at}.{property.Name}", $"unknown field (expected {string.Join(", ", FileFields)})");

            var name = Text(file, "name", path, at) ?? throw Error(path, $"{at}.name", "missing");
            if (name.Trim().Length == 0) throw Error(path, $"{at}.name", "must not be empty");
            var stored = ResourceNames.Stored(name);
            if (byStoredName.TryGetValue(stored, out var earlier))
                throw Error(path, $"{at}.name", $"'{name}' is the same resource as '{earlier}' (names are compared lower-cased)");
            byStoredName[stored] = name;

            var source = Text(file, "source", path, at) ?? name;
            var sourcePath = Path.GetFullPath(Path.Join(folder, source));
            if (Path.IsPathRooted(source) || !sourcePath.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw Error(path, $"{at}.source", $"'{source}' is not inside the resource folder");
            if (!File.Exists(sourcePath)) throw Error(path, $"{at}.source", $"no file '{sourcePath}'");

            entries.Add(new ResourceEntry(name, source, Flag(file, "local", path, at), Level(file, path, at), Flag(file, "package", path, at)));
        }
        return entries;
    }

    private static string? Text(JsonElement file, string field, string path, string at) =>
        !file.TryGetProperty(field, out var value) ? null
        : value.ValueKind == JsonValueKind.String ? value.GetString()
        : throw Error(path, $"{at}.{field}", "expected a string");

    private static bool Flag(JsonElement file, string field, string path, string at) =>
        !file.TryGetProperty(field, out var value) ? false
        : value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean()
        : throw Error(path, $"{at}.{field}", "expected true or false");

    private static int Level(JsonElement file, string path, string at) =>
        !file.TryGetProperty("level", out var value) ? 0
        : value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var level) ? level
        : throw Error(path, $"{at}.level", "expected a whole number (32-bit)");

    private static PackingException Error(string path, string field, string problem) => new($"{path}: {field}: {problem}");
}
