/*
 * Exercises SDKManager as the link between scripts and the platform bridge: JavaEvent brings
 * messages in, and AfSdk_Event on the bridge sends commands out. Listeners are attached through
 * Listen or CallBack, and messages that arrive before that are lost. Commands the desktop bridge
 * answers itself come back to the same listeners.
 */
using KernoEngine.Core;

namespace KernoFramework.Tests.Platform;

[Collection("SDK")]
public sealed class SDKManagerTests
{
    [Fact]
    public void OneManagerOnAKeptObjectWithTheDesktopBridge()
    {
        // Uses its own loop instead of SdkFixture, which would replace the default bridge checked
        // here.
        using var loop = new EngineLoop(new ManualClock()).MakeCurrent();
        loop.Scenes.Register("Next", _ => { });
        var manager = SDKManager.GetInstance();
        Assert.Same(manager, SDKManager.GetInstance());
        Assert.IsType<SDKForWin>(manager.MsdkApi);
        // The single-instance rule is enforced when the component is added, even on another
        // object.
        var e = Assert.Throws<InvalidOperationException>(() => new SceneObject("Other").AddComponent<SDKManager>());
        Assert.Equal("单件实例错误", e.Message);

        loop.Scenes.LoadScene("Next");
        // The frame lets the requested scene change take place before the manager is looked up
        // again.
        loop.Tick();
        Assert.Same(manager, SceneObject.Find("SDKManager")!.GetComponent<SDKManager>());
        Assert.Same(manager, SDKManager.GetInstance());
    }

    /// <summary>
    /// SetDic is stored and not passed on, and ScreenLog loses its prefix on the way to the screen.
    /// Other messages reach the scripts whole, with or without a comma.
    /// </summary>
    [Theory]
    [InlineData("SetDic,Token,abc", null, null, "abc")]
    [InlineData("ScreenLog,fps 60", null, "fps 60", "")]
    [InlineData("LoginSuccess,42", "LoginSuccess,42", null, "")]
    [InlineData("showPrivace", "showPrivace", null, "")]
    public void SdkMessagesGoToTheDictionaryTheScreenLogOrTheScripts(string message, string? scripts, string? screen, string token)
    {
        using var sdk = new SdkFixture();
        var screenLines = new List<string>();
        sdk.Manager.ScreenLog = screenLines.Add;
        sdk.ListenAll();
        sdk.Manager.JavaEvent(message);

        Assert.Equal(scripts is null ? [] : [scripts], sdk.Heard);
        Assert.Equal(screen is null ? [] : [screen], screenLines);
        Assert.Equal(token, sdk.Bridge.GetDic("Token"));
    }

    [Fact]
    public void MessagesBeforeTheScriptsListenAreIgnored()
    {
        using var sdk = new SdkFixture();
        sdk.Manager.JavaEvent("LoginSuccess");
        // Setting CallBack to null removes the listeners. Messages sent meanwhile are dropped, not
        // queued, so only Ready is heard.
        sdk.Manager.CallBack = null;
        sdk.Manager.JavaEvent("LoginSuccess");
        sdk.ListenAll();
        sdk.Manager.JavaEvent("Ready");
        Assert.Equal(["Ready"], sdk.Heard);
    }

    [Theory]
    [InlineData("Logout")]
    [InlineData("SwitchAccount")]
    public void LeavingTheAccountWithoutSdkLoginAnswersLogoutCallBack(string command)
    {
        using var sdk = new SdkFixture();
        sdk.ListenAll();
        sdk.Manager.MsdkApi.AfSdk_Event(command);
        Assert.Equal(["LogoutCallBack"], sdk.Heard);
    }

    [Fact]
    public void PrivacyConsentIsAnsweredOnALaterFrameOnlyWhenTheDictionaryAsksForIt()
    {
        using var sdk = new SdkFixture();
        sdk.ListenAll();
        sdk.Bridge.AfSdk_Event("showPrivace");
        sdk.Loop.Tick();
        // The dictionary has no showPrivace entry yet, so even a second frame brings no answer.
        sdk.Loop.Tick();
        Assert.Empty(sdk.Heard);

        sdk.Bridge.SetDic("showPrivace,1");
        var given = false;
        // Declared before the lambda is assigned, because the lambda refers to it to remove
        // itself.
        EventUtils.EventWithString? consent = null;
        consent = text =>
        {
            if (text != "showPrivace") return;
            given = true;
            sdk.Manager.CallBack -= consent;
        };
        sdk.Manager.CallBack += consent;
        sdk.Bridge.AfSdk_Event("showPrivace");
        // The answer must not come from within the command, but on the next frame.
        Assert.False(given);
        sdk.Loop.Tick();
        Assert.True(given);
        Assert.Equal(["showPrivace"], sdk.Heard);

        // The dictionary entry is not used up by the first answer, so a second request is answered
        // too, even though the consent listener has removed itself.
        sdk.Bridge.AfSdk_Event("showPrivace");
        sdk.Loop.Tick();
        Assert.Equal(["showPrivace", "showPrivace"], sdk.Heard);
    }

    [Fact]
    public void TheDesktopLogsWhatItIsSentWithoutSharedValues()
    {
        using var sdk = new SdkFixture();
        using var log = new LogCapture("Kerno.SDKBase.AfSdk_Event:");
        sdk.Bridge.AfSdk_Event("Init");
        sdk.Bridge.AfSdk_Event("SetDic,Token,s3cr3t-value");
        // This command is still logged, but it switches logging off, so InitSub leaves no line.
        sdk.Bridge.AfSdk_Event("SetDic,sdk_log,0");
        sdk.Bridge.AfSdk_Event("InitSub");

        Assert.Equal(
            ["Kerno.SDKBase.AfSdk_Event:Init", "Kerno.SDKBase.AfSdk_Event:SetDic,Token,***", "Kerno.SDKBase.AfSdk_Event:SetDic,sdk_log,***"],
            log.Lines.Select(l => l.Text));
        Assert.All(log.Lines, l => Assert.Equal(LogType.Log, l.Type));
        // Only the logged text is masked; the stored value stays whole.
        Assert.Equal("s3cr3t-value", sdk.Bridge.GetDic("Token"));
    }
}
