/*
 * Checks the paths, file names, build switches and error forwarding that AssetDataPath holds for
 * the whole process. Because these are static members, the constructor resets them before each
 * test and the class joins the StaticState collection. Tests set a platform, prefix or switch
 * through the public members and read the outcome back, or record what reaches the SDK after a log
 * call.
 */
using KernoEngine.Core;

namespace Prismel.Tests.Launch;

[Collection(StaticState.Name)]
public sealed class AssetDataPathTests
{
    public AssetDataPathTests() => StaticState.Reset();

    [Fact]
    public void SecondConstructionFailsAndKeepsTheFirstInstance()
    {
        var first = AssetDataPath.GetInstance();

        // The instance obtained above makes this second construction fail; the failure must not
        // replace it.
        var error = Assert.Throws<InvalidOperationException>(() => new AssetDataPath());

        Assert.Equal("单件实例错误", error.Message);
        Assert.Same(first, AssetDataPath.GetInstance());
        Assert.Equal(2020, AssetDataPath.KrnVer);
    }

    /// <summary>
    /// Android keeps the bare package path, while the other platforms get a file URL; the data path
    /// is a file URL on all four. Both gain a trailing slash. Linux is reported as WINDOWS.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "/pkg/", "file:///data/", OperatingSystem.ANDROID)]
    [InlineData(RuntimePlatform.IOS, "file:///pkg/", "file:///data/", OperatingSystem.IOS)]
    [InlineData(RuntimePlatform.Windows, "file:///pkg/", "file:///data/", OperatingSystem.WINDOWS)]
    [InlineData(RuntimePlatform.Linux, "file:///pkg/", "file:///data/", OperatingSystem.WINDOWS)]
    public void BasePathsFollowThePlatform(RuntimePlatform platform, string streaming, string persistent, OperatingSystem os)
    {
        AssetDataPath.SetPaths(platform, "/pkg", "/data");

        Assert.Equal("/pkg", AssetDataPath.SandPath);
        Assert.Equal(streaming, AssetDataPath.StreamingAssetsPath);
        Assert.Equal(persistent, AssetDataPath.PersistentDataPath);
        Assert.Equal(os, AssetDataPath.OS);
    }

    [Fact]
    public void WellKnownNamesAreBareWithoutSkinAndPrefixedWithIt()
    {
        // A local function rather than an array, so the second call reads the members again after
        // KeyMaJia has changed.
        string[] Names() =>
        [
            AssetDataPath.LoadingPng, AssetDataPath.HotFixLogoPng, AssetDataPath.LoginLogoPng, AssetDataPath.LoginBgPng,
            AssetDataPath.StartMp4, AssetDataPath.LoginVideoMp4, AssetDataPath.AppConfigFile,
        ];
        string[] bare = ["Loading1.jpg", "HotFixLogo.jpg", "LoginLogo.png", "LoginBg.jpg", "start.mp4", "LoginVideo.mp4", "AppConfig"];

        Assert.Equal(bare, Names());
        AssetDataPath.KeyMaJia = "skin_";
        Assert.Equal(bare.Select(n => "skin_" + n), Names());
    }

    [Fact]
    public void EachDistinctErrorIsForwardedOnceAndWarningsNever()
    {
        AssetDataPath.GetInstance();
        // A fresh marker makes these texts new to the duplicate check, whatever was logged earlier
        // in the process.
        var marker = Guid.NewGuid().ToString("N");
        using var sdk = new SdkRecorder(marker);

        Log.Error("first " + marker);
        Log.Warning("warning " + marker);
        Log.Info("info " + marker);
        AssetDataPath.GetInstance().HandleLog("repeat " + marker, "at A()", LogType.Exception);
        AssetDataPath.GetInstance().HandleLog("repeat " + marker, "at A()", LogType.Exception);
        // The same text with another stack trace counts as a new error, so the three HandleLog
        // calls give two commands.
        AssetDataPath.GetInstance().HandleLog("repeat " + marker, "at B()", LogType.Assert);

        // The first command is matched by its start only, since its stack trace depends on where
        // Log.Error was called.
        Assert.Collection(sdk.Commands,
            c => Assert.StartsWith("Bugly,first " + marker + "\n", c),
            c => Assert.Equal("Bugly,repeat " + marker + "\nat A()", c),
            c => Assert.Equal("Bugly,repeat " + marker + "\nat B()", c));
    }

    [Theory]
    [InlineData("ChannelStatus", "5")]
    [InlineData("IsLog", "true")]
    [InlineData("IsLog", "1")]
    [InlineData("KeyMaJia", "skin_")]
    public void SwitchesAreSetFromText(string name, string value)
    {
        AssetDataPath.SetSwitch(name, value);

        var field = typeof(AssetDataPath).GetField(name)!;
        // Booleans are compared with "True", so the inputs "true" and "1" must both switch the
        // field on; other types must print as the text that was given.
        Assert.Equal(field.FieldType == typeof(bool) ? "True" : value, field.GetValue(null)!.ToString());
        AssetDataPath.IsLog = false;
    }

    /// <summary>
    /// LogHashSave and OS get the same refusal as a misspelt name. For a known switch the message
    /// states the accepted form and repeats the bad value.
    /// </summary>
    [Theory]
    [InlineData("ChannelStatsu", "5", "no build switch 'ChannelStatsu'")]
    [InlineData("LogHashSave", "x", "no build switch 'LogHashSave'")]
    [InlineData("OS", "1", "no build switch 'OS'")]
    [InlineData("ChannelStatus", "five", "a whole number, not 'five'")]
    [InlineData("IsHotFix", "yes", "true, false, 1 or 0, not 'yes'")]
    public void BadSwitchesAreRefusedNamingTheCause(string name, string value, string cause)
    {
        var error = Assert.Throws<ArgumentException>(() => AssetDataPath.SetSwitch(name, value));

        Assert.Contains(cause, error.Message);
        // A refused value leaves the switches as the reset set them.
        Assert.Equal(1, AssetDataPath.ChannelStatus);
        Assert.True(AssetDataPath.IsHotFix);
    }
}
