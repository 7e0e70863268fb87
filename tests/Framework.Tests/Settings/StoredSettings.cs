using System.Text.Json.Nodes;
using KernoEngine.Core;

namespace Prismel.Tests;

/// <summary>Puts raw entries in the engine's settings file and reopens the store on it, as a new start does.</summary>
static class StoredSettings
{
    public static void StoreRaw(string key, string json)
    {
        var settings = Application.Settings;
        settings.SetString(key, "");
        settings.Save();
        var document = Document();
        document[key] = JsonNode.Parse(json);
        File.WriteAllText(settings.FilePath, document.ToJsonString());
        Application.Configure(persistentDataPath: Application.PersistentDataPath);
    }

    /// <summary>The settings file as the last save wrote it.</summary>
    public static JsonObject Document() => JsonNode.Parse(File.ReadAllText(Application.Settings.FilePath))!.AsObject();
}
