/*
 * Writes settings files, opens them with SettingsStore and checks the values read, the lines
 * logged and the file left after Save. Changes reach the disk only through Save, so tests open a
 * second store on the same path to see what was kept. Each test instance has its own temporary
 * folder, and OnLog collects only messages that mention its file. Damage is covered at two levels:
 * a single bad entry is dropped, while an unreadable document is set aside whole.
 */
using System.Text;
using System.Text.Json.Nodes;
using KernoEngine.Core;

namespace KernoEngine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("settings").FullName;
    readonly List<(string Text, LogType Type)> _log = [];

    public SettingsStoreTests() => Log.MessageReceived += OnLog;

    string FilePath => Path.Combine(_folder, "prefs.json");

    void OnLog(string text, string stackTrace, LogType type)
    {
        // The log event is static, so messages from other tests arrive here too. The folder's
        // unique name in the path tells them apart.
        if (!text.Contains(FilePath, StringComparison.Ordinal)) return;
        lock (_log) _log.Add((text, type));
    }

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
        // Reading a string as an int gives the default and, as IsDirty shows below, does not mark
        // the store as changed.
        Assert.Equal(60, reopened.GetInt("DeviceID", 60));
        Assert.Equal(7, reopened.GetInt("Missing", 7));
        Assert.False(reopened.IsDirty);

        reopened.DeleteKey("Volume");
        reopened.Save();
        Assert.False(new SettingsStore(FilePath).HasKey("Volume"));
    }

    /// <summary>
    /// The second argument is a word the log line must contain. 99999999999 is above the int
    /// maximum of 2147483647, and 1e39 is above the float maximum of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"int","value":"abc"}""", "int")]
    [InlineData("""{"type":"int","value":"99999999999"}""", "int")]
    [InlineData("""{"type":"int","value":99999999999}""", "int")]
    [InlineData("""{"type":"int","value":"4.5"}""", "int")]
    [InlineData("""{"type":"int","value":null}""", "int")]
    [InlineData("""{"type":"float","value":"1e39"}""", "float")]
    [InlineData("""{"type":"float","value":[]}""", "float")]
    [InlineData("""{"type":"string","value":null}""", "text")]
    [InlineData("""{"type":"string","value":12}""", "text")]
    [InlineData("""{"type":"colour","value":"1"}""", "type")]
    [InlineData("""{"type":"1","value":"1"}""", "type")]
    [InlineData("""{"type":null,"value":"1"}""", "type")]
    [InlineData("""{"value":"1"}""", "object")]
    [InlineData("\"abc\"", "object")]
    [InlineData("99999999999", "object")]
    [InlineData("null", "object")]
    public void AMalformedEntryIsLoggedReadAsTheDefaultAndDroppedOnTheNextSave(string entry, string cause)
    {
        // The entry goes in as raw JSON between braces shared with two good entries, which must
        // still be readable.
        File.WriteAllText(FilePath, """{"SelectFrames":""" + entry + ""","DeviceID":{"type":"string","value":"d-1"},"Volume":{"type":"float","value":0.5}}""");

        var store = new SettingsStore(FilePath);

        Assert.Equal(60, store.GetInt("SelectFrames", 60));
        // The bad entry must be absent for every type, not only for the one it claimed.
        Assert.Equal(1.5f, store.GetFloat("SelectFrames", 1.5f));
        Assert.Equal("none", store.GetString("SelectFrames", "none"));
        Assert.False(store.HasKey("SelectFrames"));
        Assert.Equal(("d-1", 0.5f), (store.GetString("DeviceID"), store.GetFloat("Volume")));
        // The failed reads above add no lines of their own.
        var line = Assert.Single(_log);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Contains("'SelectFrames'", line.Text);
        Assert.Contains(cause, line.Text);
        // Dropping the entry counts as a change, so the next Save writes the file without it.
        Assert.True(store.IsDirty);

        store.Save();
        var saved = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal(["DeviceID", "Volume"], saved.Select(p => p.Key).Order());
        // Opening the cleaned file logs nothing, so the single line from before is still the only
        // one.
        new SettingsStore(FilePath);
        Assert.Single(_log);
    }

    /// <summary>
    /// An int may be stored as a string or a number, with spaces around it, and its type name may
    /// be in capitals.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"int","value":"-5"}""", -5)]
    [InlineData("""{"type":"int","value":" 45 "}""", 45)]
    [InlineData("""{"type":"int","value":45}""", 45)]
    [InlineData("""{"type":"INT","value":"2147483647"}""", int.MaxValue)]
    public void AWholeNumberInRangeIsRead(string entry, int expected)
    {
        File.WriteAllText(FilePath, """{"SelectFrames":""" + entry + "}");
        var store = new SettingsStore(FilePath);
        Assert.Equal(expected, store.GetInt("SelectFrames", 60));
        Assert.Empty(_log);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void ATypedReadOfAnotherTypeIsLoggedOnceAndGivesTheDefault()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("SelectFrames", "abc");

        Assert.Equal(60, store.GetInt("SelectFrames", 60));
        Assert.Equal(60, store.GetInt("SelectFrames", 60));
        Assert.False(store.TryGetInt("SelectFrames", out _));
        Assert.Equal("abc", store.GetString("SelectFrames"));
        // Three mismatched reads give one warning, and the stored string survives them.
        var line = Assert.Single(_log);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.Contains("'SelectFrames' holds a string, not an int", line.Text);
    }

    /// <summary>
    /// Text that is not JSON, an empty file, and JSON whose root is not an object. The last row
    /// would be valid but for the bytes 0xC3 0x28: in UTF-8, 0xC3 must be followed by a byte from
    /// 0x80 to 0xBF.
    /// </summary>
    public static TheoryData<byte[]> BrokenFiles() => new()
    {
        Encoding.UTF8.GetBytes("{ not json"),
        Encoding.UTF8.GetBytes(""),
        Encoding.UTF8.GetBytes("[1, 2]"),
        Encoding.UTF8.GetBytes("null"),
        (byte[])[.. Encoding.UTF8.GetBytes("""{"DeviceID":{"type":"string","value":"d"""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}}")],
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AFileThatIsNotASettingsDocumentIsKeptAsideReadAsEmptyAndRewrittenOnTheNextSave(byte[] content)
    {
        File.WriteAllBytes(FilePath, content);

        var store = new SettingsStore(FilePath);

        Assert.False(store.HasKey("DeviceID"));
        Assert.Equal(LogType.Error, Assert.Single(_log).Type);
        var aside = Assert.Single(Directory.GetFiles(_folder, "prefs.json.*.broken"));
        // Compared as bytes, because decoding to text would change the malformed UTF-8.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), _log[0].Text);

        // Nothing has been set, yet Save must replace the broken file with an empty object.
        store.Save();
        Assert.Empty(JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject());
        store.SetString("x", "y");
        store.Save();
        Assert.Equal("y", new SettingsStore(FilePath).GetString("x"));
        // A finished Save leaves no temporary file behind.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Single(_log);
    }

    public void Dispose()
    {
        // Without this the static event would keep the instance alive and go on calling it.
        Log.MessageReceived -= OnLog;
        Directory.Delete(_folder, true);
    }
}
