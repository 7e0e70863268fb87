/*
 * Turns one manifest entry into a BundleEntryContent by validating its source file and preparing a
 * delayed write. Read switches on the entry type, parses the bytes with the matching engine
 * reader, and returns a callback that adds the result to an ArchiveWriter later, along with the
 * names the entry refers to. BundleBuilder runs those callbacks after BundleDependencies has
 * matched the names to bundles. Problems found in the content here go through Error, so the
 * message carries the path, entry name and type.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using KernoEngine.Assets;
using KernoEngine.Graphics;

namespace KernoPacker.Bundles;

/// <summary>
/// Reads an entry's source in the form the engine loads, so a broken source fails the build naming the file,
/// turns pictures into texels ready for upload (<see cref="TextureBuilder"/>), and collects the asset names it refers to: a view's string values, a sprite's texture, a material's shader
/// and textures.
/// </summary>
public static class BundleEntryReader
{
    /// <summary>
    /// Strict on purpose of checking: an unknown or misspelled property, a missing required
    /// constructor parameter, or null for a non-nullable member raises a JsonException, which Json
    /// reports against the entry. Comments and trailing commas are accepted.
    /// </summary>
    private static readonly JsonSerializerOptions EntryJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    public static BundleEntryContent Read(BundleEntrySource entry)
    {
        var bytes = File.ReadAllBytes(entry.SourcePath);
        var name = entry.Name;
        switch (entry.Type)
        {
            case ArchiveEntryType.Text:
                // Text is stored byte for byte without decoding, so any encoding passes, and it
                // refers to nothing.
                return new(entry, w => w.Add(name, entry.Type, bytes), []);
            case ArchiveEntryType.Texture:
            {
                // Checks the leading bytes before decoding, so a picture in another format is
                // refused even if the decoder could read it.
                if (!bytes.AsSpan().StartsWith(PngSignature) && !bytes.AsSpan().StartsWith(JpegSignature))
                    throw Error(entry, "not a PNG or JPEG picture");
                // The decoded picture is released when this case ends; the callback holds the
                // built texels instead, because it runs later.
                using var picture = Texture2D.Decode(bytes, out var error) ?? throw Error(entry, error!);
                var options = entry.Texture ?? TextureOptions.Default;
                Texture2D texels;
                try { texels = TextureBuilder.Build(picture, options); }
                catch (ArgumentException e) { throw Error(entry, e.Message, e); }
                return new(entry, w => w.AddTexture(name, texels, options.Readable), []);
            }
            case ArchiveEntryType.Sprite:
            {
                var sprite = Json<SpriteData>(entry, bytes);
                // A sprite without a texture is allowed and yields an empty reference list.
                return new(entry, w => w.AddSprite(name, sprite), sprite.Texture is { } texture ? [texture] : []);
            }
            case ArchiveEntryType.Material:
            {
                var material = Json<MaterialData>(entry, bytes);
                if (string.IsNullOrEmpty(material.Shader)) throw Error(entry, "shader: a shader name is required");
                // The shader comes first, then the texture values; the keys of the texture map are
                // not references. Shader "Lit" with textures { "main": "a.png" } gives ["Lit",
                // "a.png"].
                return new(entry, w => w.AddMaterial(name, material), [material.Shader, .. (material.Textures ?? []).Values]);
            }
            case ArchiveEntryType.Shader:
            {
                string declared;
                try { declared = ShaderDefinition.Parse(Text(entry, bytes), entry.SourcePath).Name; }
                catch (ShaderFormatException e) { throw Error(entry, e.Message, e); }
                // The archive gets the source bytes unchanged, and parsing serves to check them
                // and find the declared name. BundleDependencies registers that name beside the
                // entry name, so a material can refer to either.
                return new(entry, w => w.Add(name, entry.Type, bytes), [], declared);
            }
            case ArchiveEntryType.View:
            {
                var text = Text(entry, bytes);
                // The parsed view is discarded; this call is there to reject a broken one before
                // its strings are gathered.
                try { View.Parse(text, entry.SourcePath); }
                catch (ViewFormatException e) { throw Error(entry, e.Message, e); }
                using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var strings = new List<string>();
                CollectStrings(document.RootElement, strings);
                // The list holds every string value, including plain captions. Those that match no
                // bundle's entry or shader are dropped in BundleDependencies.
                return new(entry, w => w.Add(name, entry.Type, bytes), strings);
            }
            case ArchiveEntryType.Mesh:
                // These three readers take the entry itself rather than the bytes, since they need
                // its other settings or files; a cube map, for instance, may come from six
                // pictures.
                return Models.ModelEntries.Read(entry);
            case ArchiveEntryType.NavMeshData:
                return NavMeshEntry.Read(entry);
            case ArchiveEntryType.Cubemap:
                return CubemapEntry.Read(entry);
            default:
                throw Error(entry, $"{entry.Type} entries are not built from sources");
        }
    }

    private static T Json<T>(BundleEntrySource entry, byte[] bytes)
    {
        try
        {
            // A file holding just the literal null parses without an exception, so it is turned
            // into an error here.
            return JsonSerializer.Deserialize<T>(bytes, EntryJson) ?? throw Error(entry, "the JSON is null");
        }
        catch (JsonException e)
        {
            throw Error(entry, $"not a valid {entry.Type.ToString().ToLowerInvariant()} at {e.Path ?? "$"} (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    private static string Text(BundleEntrySource entry, byte[] bytes)
    {
        // A default decoder would replace bad bytes with U+FFFD and carry on; this one throws, so
        // the damage is reported.
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException e) { throw Error(entry, "not valid UTF-8 text", e); }
    }

    /// <summary>
    /// Walks the JSON depth first in document order, taking values and not property names; numbers,
    /// booleans and nulls are passed over. { "a": "x", "b": ["y", { "c": "z" }], "d": 1 } gives x,
    /// y, z.
    /// </summary>
    private static void CollectStrings(JsonElement element, List<string> strings)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                strings.Add(element.GetString()!);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CollectStrings(item, strings);
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject()) CollectStrings(property.Value, strings);
                break;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? and the
    /// compiler sees that the path ends. The cause, if given, is kept as the inner exception.
    /// </summary>
    private static PackingException Error(BundleEntrySource entry, string problem, Exception? inner = null) =>
        new($"{entry.SourcePath}: entry '{entry.Name}' ({entry.Type}): {problem}", inner);
}
