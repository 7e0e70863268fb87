using System.Globalization;
using System.Text.Json;

namespace KernoEngine.Core;

/// <summary>
/// Persistent key-value settings (int, float, string) kept in one JSON file. Changes are written by
/// <see cref="Save"/>, which the host calls at the end of any frame that changed something and at quit; the file
/// is replaced through a temporary name so an interrupted save never leaves a torn file.
/// </summary>
public sealed class SettingsStore
{
    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    readonly object _gate = new();

    public SettingsStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? int.Parse(e.Text, CultureInfo.InvariantCulture) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? float.Parse(e.Text, CultureInfo.InvariantCulture) : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
    }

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

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            IsDirty = true;
        }
    }

    public void Save()
    {
        lock (_gate)
        {
            if (!IsDirty) return;
            var document = _values.ToDictionary(p => p.Key, p => new StoredValue(p.Value.Kind.ToString().ToLowerInvariant(), p.Value.Text));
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
        if (!File.Exists(FilePath)) return;
        try
        {
            var document = JsonSerializer.Deserialize(File.ReadAllText(FilePath), SettingsJson.Default.DictionaryStringStoredValue) ?? [];
            foreach (var (key, stored) in document)
                if (Enum.TryParse<Kind>(stored.Type, ignoreCase: true, out var kind))
                    _values[key] = new Entry(kind, stored.Value);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"SettingsStore: '{FilePath}' is unreadable and is ignored: {e.Message}");
        }
    }

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, string Text);
}

public sealed record StoredValue(string Type, string Value);

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, StoredValue>))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext;
