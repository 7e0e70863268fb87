/*
 * Builds a sprite from a picture and an optional JSON settings file beside it. Load reads the
 * texture, lets Read parse the settings if the file exists, fills in defaults for what is absent
 * and passes the result to Sprite.Create. An unreadable picture, malformed JSON and out-of-range
 * settings surface as InvalidDataException naming the path.
 */
using System.Numerics;
using System.Text.Json;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>
/// Loads a sprite from a picture resource. An optional "name.sprite.json" beside the picture gives the
/// rectangle, pivot, 9-slice border and pixels per unit; without it the sprite is the whole picture, pivot centred.
/// </summary>
internal static class SpriteFile
{
    public static Sprite Load(string picturePath)
    {
        var texture = Texture2D.LoadFile(picturePath) ?? throw new InvalidDataException($"Sprite picture '{picturePath}' is unreadable");
        texture.Name = Path.GetFileNameWithoutExtension(picturePath);
        // Only the last extension is replaced: "hero.walk.png" looks for "hero.walk.sprite.json".
        var sidecar = Path.ChangeExtension(picturePath, ".sprite.json");
        var settings = File.Exists(sidecar) ? Read(sidecar) : new Settings();
        // An array with any other number of values is treated as absent, so a three-value rect
        // gives the whole picture. Pivot and border follow the same rule with their own lengths.
        var rect = settings.Rect is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = settings.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = settings.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        try
        {
            return Sprite.Create(texture, rect, pivot, settings.PixelsPerUnit ?? 100f, border);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // Rethrown with the settings path, since the argument exception alone would not say
            // which file holds the bad value.
            throw new InvalidDataException($"Sprite settings '{sidecar}': {e.Message}", e);
        }
    }

    static Settings Read(string path)
    {
        try
        {
            // A file holding just the JSON word null deserialises to null and counts as having no
            // settings.
            return JsonSerializer.Deserialize(File.ReadAllText(path), SpriteJson.Default.Settings) ?? new Settings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Sprite settings '{path}' are not valid: {e.Message}", e);
        }
    }

    /// <summary>
    /// Nullable members keep "not given" apart from zero, so Load can tell when a default applies.
    /// The JSON names are camel case, such as "pixelsPerUnit".
    /// </summary>
    internal sealed record Settings(float[]? Rect = null, float[]? Pivot = null, float[]? Border = null, float? PixelsPerUnit = null);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(SpriteFile.Settings))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class SpriteJson : System.Text.Json.Serialization.JsonSerializerContext;
