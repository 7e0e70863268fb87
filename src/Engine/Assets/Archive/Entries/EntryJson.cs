/*
 * Serializes entry data to UTF-8 JSON and back using the metadata generated in EntryJsonContext,
 * whose options set the naming and strictness for both directions. Each Encode overload picks the
 * metadata for its own type, while the caller of Decode passes it in. A new entry type therefore
 * needs a JsonSerializable attribute on the context as well as an overload here.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace KernoEngine.Assets;

/// <summary>The JSON forms of entries; a malformed one fails with <see cref="InvalidDataException"/> saying where.</summary>
internal static class EntryJson
{
    public static byte[] Encode(MaterialData value) => JsonSerializer.SerializeToUtf8Bytes(value, EntryJsonContext.Default.MaterialData);
    public static byte[] Encode(SpriteData value) => JsonSerializer.SerializeToUtf8Bytes(value, EntryJsonContext.Default.SpriteData);
    public static byte[] Encode(SpriteAtlasData value) => JsonSerializer.SerializeToUtf8Bytes(value, EntryJsonContext.Default.SpriteAtlasData);
    public static byte[] Encode(SkeletonData value) => JsonSerializer.SerializeToUtf8Bytes(value, EntryJsonContext.Default.SkeletonData);
    public static byte[] Encode(ManifestJson value) => JsonSerializer.SerializeToUtf8Bytes(value, EntryJsonContext.Default.ManifestJson);

    public static T Decode<T>(ReadOnlySpan<byte> data, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        try
        {
            // The JSON literal null deserializes to null without an error, so it is rejected here;
            // this exception is not a JsonException and passes the catch unchanged.
            return JsonSerializer.Deserialize(data, type) ?? throw new InvalidDataException("the JSON is null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid {typeof(T).Name} JSON at {e.Path ?? "$"} (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }
}

/// <summary>
/// A missing or null "bundles" property fails in Decode, because the context enforces constructor
/// parameters and nullability.
/// </summary>
internal sealed record ManifestJson(ManifestBundleJson[] Bundles);

internal sealed record ManifestBundleJson(string Name, string[] Direct, string[] All);

[JsonSerializable(typeof(MaterialData))]
[JsonSerializable(typeof(SpriteData))]
[JsonSerializable(typeof(SpriteAtlasData))]
[JsonSerializable(typeof(ManifestJson))]
[JsonSerializable(typeof(SkeletonData))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true)]
internal sealed partial class EntryJsonContext : JsonSerializerContext;
