using System.Text.Json;
using KernoEngine.Assets;
using KernoPacker.Resources;

namespace KernoPacker.Bundles;

/// <summary>
/// The bundles to build, read from "bundles.json" in a bundle folder:
/// <code>{ "bundles": [ { "path": "ui/login.prefab", "local": true, "level": 0, "package": false,
///     "entries": [ { "name": "Assets/UI/Login.prefab", "type": "view", "source": "views/Login.view.json" } ] } ] }</code>
/// Types: view, texture, sprite, material, shader, text, model (a glTF file, see <see cref="Models.ModelEntries"/>), navmesh (a glTF file's
/// triangles baked for an "agent", see <see cref="NavMeshEntry"/>), cubemap (an equirectangular picture or six "faces", see <see cref="CubemapEntry"/>). "source" defaults to the name; "local" and "package" to
/// false; "level" to 0. Texture entries may add "format" (rgba32, the default, or the block formats bc1, bc3, bc7,
/// which need sides that are multiples of 4), "mipmaps" (false by default: store every mip level), "readable"
/// (false by default: keep the pixels on the CPU after upload) and "repeat" (false by default: repeat beyond the edges). Bundle paths are lower case with an extension; entry names are unique across the build.
/// Errors name the file and field.
/// </summary>
public sealed class BundleManifest
{
    public const string FileName = "bundles.json";

    private static readonly string[] BundleFields = ["path", "local", "level", "package", "entries"];
    private static readonly string[] TextureFields = ["format", "mipmaps", "readable", "repeat"];
    private static readonly string[] EntryFields = ["name", "type", "source", NavMeshEntry.AgentField, CubemapEntry.FacesField, CubemapEntry.SizeField, .. TextureFields];

    private static readonly Dictionary<string, ArchiveEntryType> Types = new(StringComparer.Ordinal)
    {
        ["view"] = ArchiveEntryType.View,
        ["texture"] = ArchiveEntryType.Texture,
        ["sprite"] = ArchiveEntryType.Sprite,
        ["material"] = ArchiveEntryType.Material,
        ["shader"] = ArchiveEntryType.Shader,
        ["text"] = ArchiveEntryType.Text,
        ["model"] = ArchiveEntryType.Mesh,
        ["navmesh"] = ArchiveEntryType.NavMeshData,
        ["cubemap"] = ArchiveEntryType.Cubemap,
    };

    private BundleManifest(string path, IReadOnlyList<BundleSource> bundles)
    {
        Path = path;
        Bundles = bundles;
    }

    /// <summary>Full path of the manifest file, as errors name it.</summary>
    public string Path { get; }

    public IReadOnlyList<BundleSource> Bundles { get; }

    public static BundleManifest Load(string bundleFolder)
    {
        var folder = System.IO.Path.GetFullPath(bundleFolder);
        var path = System.IO.Path.Join(folder, FileName);
        using var document = ManifestFields.Parse(path, "bundle manifest");
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw ManifestFields.Error(path, "(top level)", "expected an object with a \"bundles\" array");
        ManifestFields.OnlyFields(root, ["bundles"], path, "");

        var bundles = new List<BundleSource>();
        var index = 0;
        foreach (var bundle in ManifestFields.Array(root, "bundles", path, ""))
            bundles.Add(ReadBundle(bundle, folder, path, $"bundles[{index++}]", bundles));
        return new BundleManifest(path, bundles);
    }

    private static TextureOptions? ReadTexture(JsonElement entry, ArchiveEntryType type, string path, string at)
    {
        if (type != ArchiveEntryType.Texture)
        {
            if (TextureFields.FirstOrDefault(field => entry.TryGetProperty(field, out _)) is { } field)
                throw ManifestFields.Error(path, $"{at}.{field}", "only texture entries take this field");
            return null;
        }
        var format = TextureOptions.Default.Format;
        if (ManifestFields.Text(entry, "format", path, at) is { } name && !TextureOptions.Formats.TryGetValue(name, out format))
            throw ManifestFields.Error(path, $"{at}.format", $"'{name}' is not one of {string.Join(", ", TextureOptions.Formats.Keys)}");
        return new TextureOptions(format, ManifestFields.Flag(entry, "mipmaps", path, at), ManifestFields.Flag(entry, "readable", path, at),
            ManifestFields.Flag(entry, "repeat", path, at));
    }

    private static BundleSource ReadBundle(JsonElement bundle, string folder, string path, string at, IReadOnlyList<BundleSource> earlier)
    {
        if (bundle.ValueKind != JsonValueKind.Object) throw ManifestFields.Error(path, at, "expected an object");
        ManifestFields.OnlyFields(bundle, BundleFields, path, at);
        var bundlePath = ManifestFields.RequiredText(bundle, "path", path, at);
        if (bundlePath != bundlePath.ToLowerInvariant()) throw ManifestFields.Error(path, $"{at}.path", $"'{bundlePath}' must be lower case");
        if (bundlePath == BundleLayout.ManifestBundle) throw ManifestFields.Error(path, $"{at}.path", $"'{bundlePath}' is the manifest bundle's name");
        if (System.IO.Path.GetExtension(bundlePath).Length < 2) throw ManifestFields.Error(path, $"{at}.path", $"'{bundlePath}' needs the asset's extension");
        if (earlier.Any(b => b.Path == bundlePath)) throw ManifestFields.Error(path, $"{at}.path", $"'{bundlePath}' is listed twice");

        var (local, level, package) = (ManifestFields.Flag(bundle, "local", path, at), ManifestFields.Level(bundle, path, at), ManifestFields.Flag(bundle, "package", path, at));

        var entries = new List<BundleEntrySource>();
        var index = 0;
        foreach (var entry in ManifestFields.Array(bundle, "entries", path, at))
        {
            var entryAt = $"{at}.entries[{index++}]";
            if (entry.ValueKind != JsonValueKind.Object) throw ManifestFields.Error(path, entryAt, "expected an object");
            ManifestFields.OnlyFields(entry, EntryFields, path, entryAt);
            var name = ManifestFields.RequiredText(entry, "name", path, entryAt);
            var typeName = ManifestFields.RequiredText(entry, "type", path, entryAt);
            if (!Types.TryGetValue(typeName, out var type))
                throw ManifestFields.Error(path, $"{entryAt}.type", $"'{typeName}' is not one of {string.Join(", ", Types.Keys)}");
            // A name resolves to one bundle, so the dependency it implies is never ambiguous.
            if (earlier.FirstOrDefault(b => b.Entries.Any(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))) is { } owner)
                throw ManifestFields.Error(path, $"{entryAt}.name", $"'{name}' is already an entry of bundle '{owner.Path}' (names ignore case and are unique across bundles)");
            if (entries.Any(e => e.Type == type && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)))
                throw ManifestFields.Error(path, $"{entryAt}.name", $"a second {typeName} entry '{name}' in this bundle (names ignore case)");
            var cubemap = CubemapEntry.ReadSource(entry, type, folder, path, entryAt);
            // Six face pictures stand in for the source; the first is the one errors and the build's inputs name.
            var source = ManifestFields.Text(entry, "source", path, entryAt);
            var sourceFile = cubemap?.Faces is { } faces && source is null ? faces[0] : ManifestFields.SourceFile(folder, source ?? name, path, $"{entryAt}.source");
            entries.Add(new BundleEntrySource(name, type, sourceFile, ReadTexture(entry, type, path, entryAt),
                NavMeshEntry.ReadSettings(entry, type, path, entryAt), cubemap));
        }
        if (entries.Count == 0) throw ManifestFields.Error(path, $"{at}.entries", "a bundle needs at least one entry");
        return new BundleSource(bundlePath, local, level, package, entries);
    }
}
