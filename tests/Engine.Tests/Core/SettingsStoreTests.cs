using KernoEngine.Core;

namespace KernoEngine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("settings").FullName;
    string FilePath => Path.Combine(_folder, "prefs.json");

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("SelectFrames", 30);
        store.SetFloat("Volume", 0.35f);
        store.SetString("DeviceID", "设备-1");
        store.Save();

        var reopened = new SettingsStore(FilePath);
        Assert.Equal(30, reopened.GetInt("SelectFrames", 60));
        Assert.Equal(0.35f, reopened.GetFloat("Volume"));
        Assert.Equal("设备-1", reopened.GetString("DeviceID"));
        Assert.Equal(60, reopened.GetInt("DeviceID", 60));
        Assert.Equal(7, reopened.GetInt("Missing", 7));
        Assert.False(reopened.IsDirty);

        reopened.DeleteKey("Volume");
        reopened.Save();
        Assert.False(new SettingsStore(FilePath).HasKey("Volume"));
    }

    [Fact]
    public void AnUnreadableFileStartsEmptyAndIsReplacedOnSave()
    {
        File.WriteAllText(FilePath, "{ not json");
        var store = new SettingsStore(FilePath);
        Assert.False(store.HasKey("x"));
        store.SetString("x", "y");
        store.Save();
        Assert.Equal("y", new SettingsStore(FilePath).GetString("x"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
