/*
 * Checks when SDKForAndroid passes a command to the Java side and when it falls back to the base
 * behaviour. The parameterless constructor finds no Java side here; the other tests hand in a
 * factory for a RecordingJavaSdk. Its Calls and the fixture's Heard list then show which side
 * dealt with a command.
 */
using KernoEngine.Core;

namespace KernoFramework.Tests.Platform;

[Collection("SDK")]
public sealed class SDKForAndroidTests
{
    [Fact]
    public void WithoutTheJavaSideTheBridgeLogsWhyAndBehavesAsTheBase()
    {
        using var sdk = new SdkFixture();
        // Capture has to begin before the bridge is built, or the error it logs could be missed.
        using var log = new LogCapture("Kerno.SDKForAndroid:");
        var bridge = new SDKForAndroid();
        sdk.Manager.MsdkApi = bridge;
        sdk.ListenAll();

        var error = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("Java bridge", error.Text);
        Assert.True(bridge.HasRight("android.permission.POST_NOTIFICATIONS"));
        Assert.True(bridge.CanAskRight("android.permission.CAMERA"));
        Assert.False(bridge.OpenQuitPanel());
        Assert.False(bridge.IsSdkLogin());
        Assert.Equal("", bridge.GetSystemBuildInfo("MODEL"));
        bridge.AfSdk_Event("Logout");
        Assert.Equal(["LogoutCallBack"], sdk.Heard);
    }

    /// <summary>
    /// Without SDK login, Logout and SwitchAccount are answered locally with LogoutCallBack, while
    /// Init still goes to Java. With SDK login, Logout goes to Java and nothing is answered
    /// locally.
    /// </summary>
    [Theory]
    [InlineData(false, "Logout", false)]
    [InlineData(false, "SwitchAccount", false)]
    [InlineData(false, "Init", true)]
    [InlineData(true, "Logout", true)]
    public void LeavingTheAccountReachesJavaOnlyWithSdkLogin(bool sdkLogin, string command, bool reachesJava)
    {
        using var sdk = new SdkFixture();
        var java = new RecordingJavaSdk(sdkLogin);
        sdk.Manager.MsdkApi = new SDKForAndroid(() => java, sdk.Settings);
        sdk.ListenAll();
        sdk.Manager.MsdkApi.AfSdk_Event(command);

        Assert.Equal(reachesJava, java.Calls.Contains("AfSdk_Event " + command));
        Assert.Equal(reachesJava ? [] : ["LogoutCallBack"], sdk.Heard);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheSdkQuitPanelIsAskedForOnlyWithSdkLogin(bool sdkLogin, bool shown)
    {
        using var sdk = new SdkFixture();
        var java = new RecordingJavaSdk(sdkLogin);
        // The recorder's quit panel answers true, so a false result comes from the bridge not
        // asking.
        Assert.Equal(shown, new SDKForAndroid(() => java, sdk.Settings).OpenQuitPanel());
        Assert.Equal(shown, java.Calls.Contains("OpenQuitPanel"));
    }

    [Fact]
    public void BuildFieldFailuresReachTheCaller()
    {
        using var sdk = new SdkFixture();
        var bridge = new SDKForAndroid(() => new RecordingJavaSdk(false), sdk.Settings);
        Assert.Equal("Pixel", bridge.GetSystemBuildInfo("MODEL"));
        // With a Java side present the exception passes through; without one the same query gives
        // empty text.
        Assert.Throws<MissingFieldException>(() => bridge.GetSystemBuildInfo("NOPE"));
    }
}
