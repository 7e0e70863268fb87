/*
 * Plants a damaged entry in the settings file, reads it through Lua and expects the default value
 * with exactly one warning or error. It then saves and checks what became of the entry. The tests
 * share the static settings store and SDK manager, so they belong to the collection that runs
 * without parallel tests and undo their changes afterwards.
 */
using KernoEngine.Core;
using KernoEngine.Scripting;

namespace Prismel.Tests.Settings;

/// <summary>The settings keys the framework reads, each with a broken stored value, read through the scripts' bridge.</summary>
[Collection(StaticState.Name)]
public sealed class StoredKeysTests
{
    /// <summary>
    /// Reset also ensures a current engine loop and a settings path in a temporary folder, both
    /// needed before the store is touched.
    /// </summary>
    public StoredKeysTests() => StaticState.Reset();

    [Theory]
    [InlineData("DeviceID", """{"type":"string","value":null}""", "return GameUtils.GetDeviceID()")]
    [InlineData("DeviceID", """{"type":"string","value":12}""", "return GameUtils.GetDeviceID()")]
    [InlineData("DeviceID", """{"type":"int","value":"12"}""", "return GameUtils.GetDeviceID()")]
    [InlineData("UserID", """{"type":"string","value":null}""", "return SDKManager.GetInstance().MsdkApi:GetDic('UserID')")]
    [InlineData("UserID", """{"type":"string"}""", "return SDKManager.GetInstance().MsdkApi:GetDic('UserID')")]
    [InlineData("showPrivace", """{"type":"string","value":1}""", "return KernoEngine.Core.Application.Settings:GetString('showPrivace')")]
    [InlineData("showPrivace", "\"1\"", "return KernoEngine.Core.Application.Settings:GetString('showPrivace')")]
    public void ABrokenStoredValueIsLoggedAndReadAsTheDefault(string key, string stored, string read)
    {
        // Opened before the entry is stored, so a line logged while the store reopens is counted
        // as well.
        using var log = new LogCapture("'" + key + "'");
        StoredSettings.StoreRaw(key, stored);
        var manager = SDKManager.GetInstance();
        var previous = manager.MsdkApi;
        // The manager is shared, so its previous API object is put back in the finally block.
        manager.MsdkApi = new SDKForWin();
        try
        {
            using var lua = new LuaState();
            lua.Expose(ScriptExposure.Configuration);

            var value = (string)lua.DoString(read)[0]!;

            Assert.Equal(key == "DeviceID" ? SystemInfo.DeviceUniqueIdentifier : "", value);
            // Error lines are also forwarded to the crash reporter as information lines.
            Assert.Single(log.Lines, l => l.Type is LogType.Error or LogType.Warning);
            Application.Settings.Save();
            var saved = StoredSettings.Document();
            // The device ID's default is written back as a well-formed entry, whereas the other
            // keys vanish from the file on saving.
            Assert.Equal(key == "DeviceID" ? "{\"type\":\"string\",\"value\":\"" + value + "\"}" : null, saved[key]?.ToJsonString());
        }
        finally
        {
            manager.MsdkApi = previous;
            Application.Settings.DeleteKey(key);
        }
    }
}
