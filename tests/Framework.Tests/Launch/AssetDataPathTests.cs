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

        var error = Assert.Throws<InvalidOperationException>(() => new AssetDataPath());

        Assert.Equal("单件实例错误", error.Message);
        Assert.Same(first, AssetDataPath.GetInstance());
        Assert.Equal(2020, AssetDataPath.KrnVer);
    }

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
        var marker = Guid.NewGuid().ToString("N");
        using var sdk = new SdkRecorder(marker);

        Log.Error("first " + marker);
        Log.Warning("warning " + marker);
        Log.Info("info " + marker);
        AssetDataPath.GetInstance().HandleLog("repeat " + marker, "at A()", LogType.Exception);
        AssetDataPath.GetInstance().HandleLog("repeat " + marker, "at A()", LogType.Exception);
        AssetDataPath.GetInstance().HandleLog("repeat " + marker, "at B()", LogType.Assert);

        Assert.Collection(sdk.Commands,
            c => Assert.StartsWith("Bugly,first " + marker + "\n", c),
            c => Assert.Equal("Bugly,repeat " + marker + "\nat A()", c),
            c => Assert.Equal("Bugly,repeat " + marker + "\nat B()", c));
    }
}
