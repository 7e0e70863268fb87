using System.Globalization;
using System.Text;
using System.Text.Json;

namespace KernoEngine.Core;

/// <summary>
/// Persistent key-value settings (int, float, string) kept in one JSON file. Changes are written by
/// <see cref="Save"/>, which the host calls at the end of any frame that changed something and at quit; the file
/// is replaced through a temporary name so an interrupted save never leaves a torn file. Nothing stored can stop a
/// start: a file that is not a settings document is logged, moved aside and read as empty; a value that is not what
/// its entry says (text for an int, a number out of range, null) is logged, dropped and left out of the next save;
/// a typed read of a key holding another type is logged once and gives the default.
/// </summary>
public sealed class SettingsStore
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);
    readonly object _gate = new();

    public SettingsStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out var value) ? value : Fallback(key, Kind.Int, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => TryGetFloat(key, out var value) ? value : Fallback(key, Kind.Float, defaultValue);

    public string GetString(string key, string defaultValue = "") => TryGetString(key, out var value) ? value : Fallback(key, Kind.String, defaultValue);

    /// <summary>The int stored under <paramref name="key"/>; false, without a log line, when there is none or the key holds another type.</summary>
    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        return TryGetText(key, Kind.Int, out var text) && TryParseInt(text, out value);
    }

    /// <summary>The float stored under <paramref name="key"/>; false, without a log line, when there is none or the key holds another type.</summary>
    public bool TryGetFloat(string key, out float value)
    {
        value = 0f;
        return TryGetText(key, Kind.Float, out var text) && TryParseFloat(text, out value);
    }

    /// <summary>The text stored under <paramref name="key"/>; false, without a log line, when there is none or the key holds another type.</summary>
    public bool TryGetString(string key, out string value) => TryGetText(key, Kind.String, out value);

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (_gate) IsDirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            IsDirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    bool TryGetText(string key, Kind kind, out string text)
    {
        lock (_gate)
        {
            var found = _values.TryGetValue(key, out var entry) && entry.Kind == kind;
            text = found ? entry.Text : "";
            return found;
        }
    }

    T Fallback<T>(string key, Kind asked, T defaultValue)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var entry) && _reportedKeys.Add(key))
                Log.Warning($"SettingsStore: '{FilePath}': '{key}' holds {WithArticle(entry.Kind)}, not {WithArticle(asked)}; the default is read");
        }
        return defaultValue;
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            _reportedKeys.Remove(key);
            IsDirty = true;
        }
    }

    public void Save()
    {
        lock (_gate)
        {
            if (!IsDirty) return;
            var document = _values.ToDictionary(p => p.Key, p => new StoredValue(Name(p.Value.Kind), p.Value.Text));
            var directory = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(directory);
            var temp = FilePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(document, SettingsJson.Default.DictionaryStringStoredValue));
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
        }
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SettingsStore: '{FilePath}' is unreadable and is ignored: {e.Message}");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(DecodeText(bytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not an object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (ReadEntry(property.Value, out var entry) is { } fault)
                {
                    Log.Error($"SettingsStore: '{FilePath}': the entry '{property.Name}' {fault}; the default is read and the entry is dropped on the next save");
                    IsDirty = true;
                }
                else _values[property.Name] = entry;
            }
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            _values.Clear();
            var aside = FilePath + "." + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture) + ".broken";
            Log.Error($"SettingsStore: '{FilePath}' is not a settings document ({e.Message}); it is kept as '{Path.GetFileName(aside)}' and the settings start empty");
            MoveAside(aside);
            IsDirty = true;
        }
    }

    void MoveAside(string aside)
    {
        try
        {
            File.Move(FilePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SettingsStore: '{FilePath}' could not be kept aside and is replaced on the next save: {e.Message}");
        }
    }

    /// <summary>Reads an entry as <see cref="Save"/> writes it (a number may also stand unquoted for an int or a float); null when it is sound, else what is wrong with it.</summary>
    static string? ReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var type) || !element.TryGetProperty("value", out var value))
            return "is not an object with a type and a value";
        if (type.ValueKind != JsonValueKind.String || !TryParseKind(type.GetString()!, out var kind))
            return "has a type other than int, float or string";
        var text = value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Number when kind != Kind.String => value.GetRawText(),
            _ => null,
        };
        var fault = kind switch
        {
            Kind.Int when text is null || !TryParseInt(text, out _) => "is not a whole number within the int range",
            Kind.Float when text is null || !TryParseFloat(text, out _) => "is not a number within the float range",
            Kind.String when text is null => "is not text",
            _ => null,
        };
        if (fault is null) entry = new Entry(kind, text!);
        return fault;
    }

    static bool TryParseKind(string name, out Kind kind)
    {
        foreach (var candidate in Enum.GetValues<Kind>())
        {
            if (!Name(candidate).Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            kind = candidate;
            return true;
        }
        kind = default;
        return false;
    }

    /// <summary>The file's text; bytes that are not UTF-8 make the file unreadable rather than silently altered values.</summary>
    static string DecodeText(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return StrictUtf8.GetString(bytes, start, bytes.Length - start);
    }

    static bool TryParseInt(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>A float within range; the non-finite values are taken only as <see cref="SetFloat"/> spells them, so "1e39" is out of range rather than infinity.</summary>
    static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && (float.IsFinite(value) || value.ToString("R", CultureInfo.InvariantCulture) == text);

    static string Name(Kind kind) => kind.ToString().ToLowerInvariant();

    static string WithArticle(Kind kind) => (kind == Kind.Int ? "an " : "a ") + Name(kind);

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, string Text);
}

public sealed record StoredValue(string Type, string Value);

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, StoredValue>))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext;
