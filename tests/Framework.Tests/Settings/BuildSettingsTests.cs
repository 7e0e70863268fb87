/*
 * Checks how build settings are loaded, overridden by environment variables and refused. Most
 * tests call BuildSettings.Load with a path and a lookup function in place of the process
 * environment, so each controls both sources. Refusal tests usually take a fresh copy of the
 * sample, spoil one thing, write it to a temporary folder and inspect the exception's message. The
 * messages have to name the cause, and for a malformed value they must not repeat the value.
 */
using System.Text.Json.Nodes;
using KernoEngine.Core;

namespace Prismel.Tests.Settings;

public sealed class BuildSettingsTests : IDisposable
{
    /// <summary>
    /// The sample has to be copied to a package folder beside the test binaries; most tests here
    /// start from it.
    /// </summary>
    static readonly string SamplePath = Path.Combine(AppContext.BaseDirectory, "package", BuildSettings.FileName);
    /// <summary>
    /// xUnit creates a new instance for each case, so each gets a folder of its own, which Dispose
    /// removes.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("kerno-settings-").FullName;

    /// <summary>
    /// Answers null, meaning unset, for every name, so a variable set on the machine cannot change
    /// a result.
    /// </summary>
    static string? NoEnvironment(string name) => null;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Write(string text)
    {
        var path = Path.Combine(_folder, BuildSettings.FileName);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Parses the file again on each call, so a test may alter the returned object freely.
    /// </summary>
    static JsonObject Sample() => JsonNode.Parse(File.ReadAllText(SamplePath))!.AsObject();

    [Fact]
    public void SampleBesideThePackageIsTheCurrentSettings()
    {
        // Pins the path first: the checks below hold only if the application's data folder is the
        // one with the sample in it.
        Assert.Equal(Path.Combine(Application.DataPath, BuildSettings.FileName), SamplePath);
        var settings = BuildSettings.Current;

        Assert.Equal("fa2940c96caf4097d863cc01deba6526", settings.StatisticsKey);
        Assert.Equal(33, settings.ScriptScrambleKey.Length);
        Assert.Equal(255, settings.SocketXorTable.Count);
        Assert.Equal(0x33, settings.SocketXorTable[0]);
        // Index 254 is the last of the 255 entries, so both ends of the table are checked.
        Assert.Equal(0x89, settings.SocketXorTable[254]);
        Assert.Equal("http://127.0.0.1:18080", settings.LoginOriginDefault);
        Assert.Equal("127.0.0.1", settings.DevServerIp);
        Assert.Equal(5200, settings.DevServerPort);
        Assert.Equal(("127.0.0.1", 5300), settings.VoiceServer);
        Assert.Equal((15.0, 20.0), (settings.WebRequestTimeout, settings.DownloadIdleTimeout));
        Assert.Equal(TimeSpan.FromSeconds(10), settings.ScriptCallLimit);
        // Sorting both sides compares them as sets: the sample must hold every known key and no
        // other, in whatever order.
        Assert.Equal(BuildSettings.Keys.Order(), Sample().Select(p => p.Key).Order());
    }

    [Fact]
    public void EnvironmentOverridesTheFile()
    {
        var environment = new Dictionary<string, string?>
        {
            ["KERNO_STATISTICSKEY"] = "00112233445566778899aabbccddeeff",
            ["KERNO_LOGINORIGINKOREA"] = "https://kr.example/",
            ["KERNO_DEVSERVERIP"] = "",
            ["KERNO_DEVSERVERPORT"] = "7100",
        };

        var settings = BuildSettings.Load(SamplePath, name => environment.GetValueOrDefault(name));

        Assert.Equal("00112233445566778899aabbccddeeff", settings.StatisticsKey);
        Assert.Equal("https://kr.example", settings.LoginOriginKorea);
        Assert.Equal("127.0.0.1", settings.DevServerIp);
        Assert.Equal(7100, settings.DevServerPort);
    }

    [Fact]
    public void MissingFileIsNamed()
    {
        // The folder does not exist either, so a missing directory must give the same named error
        // as a missing file.
        var path = Path.Combine(_folder, "absent", BuildSettings.FileName);

        var error = Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(path, NoEnvironment));

        Assert.Contains(path, error.Message);
        Assert.Contains("missing", error.Message);
    }

    /// <summary>
    /// The cases fail at successive depths: text that breaks off, a root that is not an object, a
    /// misspelt key and a bare number as a value.
    /// </summary>
    [Theory]
    [InlineData("{ \"StatisticsKey\": ", "is not valid JSON")]
    [InlineData("[1, 2]", "must hold one JSON object")]
    [InlineData("{ \"StatisticKey\": \"x\" }", "unknown key 'StatisticKey'")]
    [InlineData("{ \"ModerationAppId\": 10000001 }", "'ModerationAppId'")]
    public void MalformedFileIsRefusedNamingTheCause(string text, string cause)
    {
        var path = Write(text);

        var error = Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(path, NoEnvironment));

        Assert.Contains(cause, error.Message);
        Assert.Contains(path, error.Message);
    }

    /// <summary>
    /// Several values sit just past a limit: ports 0 and 65536 lie either side of 1 to 65535,
    /// 4294967296 is 2 to the 32nd, and 86401 is one second more than a day. Others look right at a
    /// glance, such as 52OO, which ends in two letters O. A key appears once for each way its value
    /// can be wrong.
    /// </summary>
    [Theory]
    [InlineData("StatisticsKey", "FA2940C96CAF4097D863CC01DEBA6526")]
    [InlineData("ScriptScrambleKey", "too-short-secret")]
    [InlineData("StoragePutKey", "KernoDevStoragePut01é")]
    [InlineData("ModerationUserId", "10000000x")]
    [InlineData("ModerationSecretId", "AKID-kernodev00000000000000000000000")]
    [InlineData("SocketXorTable", "00ff")]
    [InlineData("LoginOriginDefault", "https://login.example/login")]
    [InlineData("ModerationOrigin", "ftp://127.0.0.1")]
    [InlineData("DevServerIp", "not a host")]
    [InlineData("DevServerPort", "0")]
    [InlineData("DevServerPort", "65536")]
    [InlineData("DevServerPort", "52OO")]
    [InlineData("VoiceServer", "127.0.0.1")]
    [InlineData("VoiceServer", "not a host:5300")]
    [InlineData("VoiceServer", "127.0.0.1:70000")]
    [InlineData("SocketMaxFrameLength", "16 MiB")]
    [InlineData("SocketMaxFrameLength", "-16777216")]
    [InlineData("SocketMaxFrameLength", "4294967296")]
    [InlineData("WebRequestTimeout", "0.0")]
    [InlineData("WebRequestTimeout", "15s")]
    [InlineData("DownloadIdleTimeout", "-20")]
    [InlineData("ScriptCallLimit", "-1")]
    [InlineData("ScriptCallLimit", "10s")]
    [InlineData("ScriptCallLimit", "86401")]
    [InlineData("UpdateSigningKey", "None")]
    [InlineData("UpdateSigningKey", "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE")]
    // A P-384 key: well-formed, but not of the curve the lists are signed on.
    [InlineData("UpdateSigningKey", "MHYwEAYHKoZIzj0CAQYFK4EEACIDYgAET4eQUiIQFhVUEtu/MKVN0V/qa3PdxUqgXuHPgNMiDxMLYJ49oxyhwbFlTh/QaafgldSdFxfsp3OxE3CxGygHqAHhJmytKbTpIOKH5AFfFt48DNi/ZJ/82iQ3p7p9wkaM")]
    public void MalformedValueIsNamedButNeverShown(string key, string value)
    {
        // Every other key keeps its valid sample value, so the error can come only from the one
        // replaced.
        var sample = Sample();
        sample[key] = value;
        var path = Write(sample.ToJsonString());

        var error = Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(path, NoEnvironment));

        Assert.Contains($"'{key}'", error.Message);
        // The file's random temporary name may hold a short value's digits.
        Assert.DoesNotContain(value, error.Message.Replace(path, ""));
    }

    [Fact]
    public void EveryMissingKeyIsListed()
    {
        // Two keys are removed because one could not show that loading gathers all missing keys
        // before it throws.
        var sample = Sample();
        sample.Remove("StorageGetKey");
        sample.Remove("DevServerIp");
        var path = Write(sample.ToJsonString());

        var error = Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(path, NoEnvironment));

        Assert.Contains("'StorageGetKey' is missing", error.Message);
        Assert.Contains("'DevServerIp' is missing", error.Message);
    }

    [Fact]
    public void MalformedEnvironmentValueNamesTheVariable()
    {
        // The file itself is valid and the lookup answers for one name only, so the override is
        // the sole cause of the error. The message must therefore name the variable.
        var error = Assert.Throws<BuildSettingsException>(() =>
            BuildSettings.Load(SamplePath, name => name == "KERNO_MODERATIONAPPID" ? "123" : null));

        Assert.Contains("KERNO_MODERATIONAPPID", error.Message);
        Assert.DoesNotContain("123", error.Message);
    }
}
