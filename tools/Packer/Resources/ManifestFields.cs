/*
 * Checks and reads single values from parsed manifests, so that the manifest readers share one set
 * of rules and one form of message. A reader calls Parse, confirms that an element is an object,
 * rejects unknown names with OnlyFields and then fetches its fields one by one. The path and at
 * arguments are used only to build messages, except in SourceFile, which also touches the disk.
 */
using System.Text.Json;

namespace KernoPacker.Resources;

/// <summary>Reads the fields of the packer's JSON manifests; every problem is a <see cref="PackingException"/> naming the file and field.</summary>
internal static class ManifestFields
{
    /// <summary>
    /// The caller owns the document and must dispose it, and elements taken from it can't be read
    /// afterwards. Strings already fetched with GetString stay valid.
    /// </summary>
    public static JsonDocument Parse(string path, string what)
    {
        if (!File.Exists(path)) throw new PackingException($"{path}: no {what}");
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackingException($"{path}: not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// The element must be an object, or EnumerateObject throws an InvalidOperationException;
    /// callers check the kind first.
    /// </summary>
    public static void OnlyFields(JsonElement element, IReadOnlyCollection<string> fields, string path, string at)
    {
        foreach (var property in element.EnumerateObject())
            if (!fields.Contains(property.Name))
                throw Error(path, at.Length == 0 ? property.Name : $"{at}.{property.Name}", $"unknown field (expected {string.Join(", ", fields)})");
    }

    public static JsonElement.ArrayEnumerator Array(JsonElement element, string field, string path, string at) =>
        element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Array ? value.EnumerateArray()
        : throw Error(path, Join(at, field), "expected an array");

    /// <summary>
    /// Null means the field is absent. A field written as JSON null is of another kind and gives an
    /// error.
    /// </summary>
    public static string? Text(JsonElement element, string field, string path, string at) =>
        !element.TryGetProperty(field, out var value) ? null
        : value.ValueKind == JsonValueKind.String ? value.GetString()
        : throw Error(path, Join(at, field), "expected a string");

    /// <summary>
    /// Text of nothing but white space is refused, yet accepted text is returned untrimmed: " a "
    /// keeps its spaces.
    /// </summary>
    public static string RequiredText(JsonElement element, string field, string path, string at)
    {
        var text = Text(element, field, path, at) ?? throw Error(path, Join(at, field), "missing");
        return text.Trim().Length > 0 ? text : throw Error(path, Join(at, field), "must not be empty");
    }

    public static bool Flag(JsonElement element, string field, string path, string at) =>
        !element.TryGetProperty(field, out var value) ? false
        : value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean()
        : throw Error(path, Join(at, field), "expected true or false");

    /// <summary>
    /// TryGetInt32 refuses fractions and overflow, so 1.5 and 3000000000 both end in the error.
    /// </summary>
    public static int Level(JsonElement element, string path, string at) =>
        !element.TryGetProperty("level", out var value) ? 0
        : value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var level) ? level
        : throw Error(path, Join(at, "level"), "expected a whole number (32-bit)");

    /// <summary>The full path of a source file, which must exist inside <paramref name="folder"/>.</summary>
    public static string SourceFile(string folder, string source, string path, string field)
    {
        var sourcePath = Path.GetFullPath(Path.Join(folder, source));
        // A rooted source needs its own test, because Path.Join would place "/x" under the folder
        // and hide it. The added separator keeps "../res2/a" from passing as inside "res", and
        // GetFullPath has already resolved the dots.
        if (Path.IsPathRooted(source) || !sourcePath.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw Error(path, field, $"'{source}' is not inside the folder '{folder}'");
        if (!File.Exists(sourcePath)) throw Error(path, field, $"no file '{sourcePath}'");
        return sourcePath;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// an expression. A typical message reads "resources.json: files[2].name: missing".
    /// </summary>
    public static PackingException Error(string path, string field, string problem) => new($"{path}: {field}: {problem}");

    static string Join(string at, string field) => at.Length == 0 ? field : $"{at}.{field}";
}
