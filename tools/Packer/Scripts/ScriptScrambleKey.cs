using System.Text.Json;

namespace KernoPacker.Scripts;

/// <summary>
/// The build setting the script packages are scrambled with; the client descrambles with the same setting.
/// The value is a secret: errors name the file and the setting, never the value.
/// </summary>
public static class ScriptScrambleKey
{
    public const string SettingName = "ScriptScrambleKey";
    public const int Length = 33;

    public static byte[] Load(string settingsPath)
    {
        string? value;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(settingsPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            value = document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty(SettingName, out var setting)
                    && setting.ValueKind == JsonValueKind.String
                ? setting.GetString()
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new PackingException($"{settingsPath}: cannot read the build settings ({e.GetType().Name})", e);
        }
        if (value is null) throw new PackingException($"{settingsPath}: the setting {SettingName} is missing or not a string");
        return FromText(value, settingsPath);
    }

    /// <summary>The key's bytes; <paramref name="source"/> names where the value came from, for the error.</summary>
    public static byte[] FromText(string value, string source)
    {
        if (value.Length != Length || value.Any(c => c is < ' ' or > '~'))
            throw new PackingException($"{source}: the setting {SettingName} must be {Length} printable ASCII characters (it has {value.Length} characters)");
        return [.. value.Select(c => (byte)c)];
    }
}
