/*
 * Runs the start-up sequence of LaunchMono from configuration file to hand-over, against
 * development services hosted in the test. InitializeAsync starts the services, points the build
 * settings at them and writes a small package folder; DisposeAsync undoes this. Each test opens a
 * LaunchLoop, calls StartLaunch and then ticks with Until, either to the hand-over or to a dialog
 * of the hot-fix window that it answers with Press. Outcomes are read from ServerConfig, the
 * captured log, the saved settings and the reports the statistics service received.
 */
using KernoDevServices.Faults;
using KernoDevServices.Hosting;
using KernoEngine.Core;
using KernoEngine.Graphics;
using Prismel.Tests.Net;

namespace Prismel.Tests.Launch;

/// <summary>The start-up sequence against the real development services, with a package folder of its own.</summary>
[Collection(StaticState.Name)]
public sealed class LaunchMonoTests : IAsyncLifetime
{
    /// <summary>
    /// The desktop bridge logs its calls with this prefix, so a LogCapture on it shows what the SDK
    /// was asked; tests cut the prefix off to compare the bare command.
    /// </summary>
    const string SdkLine = "Kerno.SDKBase.AfSdk_Event:";
    DevServiceHost _services = null!;
    BuildSettings _original = null!;
    string _package = "";

    public async Task InitializeAsync()
    {
        StaticState.Reset();
        _services = await DevServiceHost.StartAsync(DevServiceOptions.Development);
        _original = BuildSettings.Current;
        // Works on a copy with two settings replaced; the originals are kept because Current is
        // shared and has to be put back afterwards.
        BuildSettings.SetCurrent(_original.With(new Dictionary<string, string>
        {
            ["LoginOriginDefault"] = _services.LoginParams.BaseUrl,
            ["StatisticsKey"] = _services.Options.Statistics.Key,
        }));
        _package = Directory.CreateTempSubdirectory("launch-package").FullName;
        // PNG data under a .jpg name, so the picture must be recognised by its content.
        File.WriteAllBytes(Path.Combine(_package, "Loading1.jpg"), new Texture2D(16, 9).EncodeToPng());
        // These ids, 7 and 8, are what the tests expect wherever nothing overrides the file.
        File.WriteAllText(Path.Combine(_package, "AppConfig"), "<config><plat_id>7</plat_id><ditch_id>8</ditch_id></config>");
        AssetDataPath.GetInstance();
        AssetDataPath.SetPaths(RuntimePlatform.Linux, _package, Path.Combine(_package, "data"));
        ServerConfig.ClientBiUrl = "";
        // Lets the sequence run again, as it otherwise runs once per process.
        LaunchMono.LaunchGame = true;
        // Saved settings outlive a test, so the device id and the consent are removed to make each
        // launch look like the first.
        Application.Settings.DeleteKey("DeviceID");
        Application.Settings.DeleteKey("showPrivace");
    }

    public async Task DisposeAsync()
    {
        BuildSettings.SetCurrent(_original);
        await _services.DisposeAsync();
        Directory.Delete(_package, true);
    }

    static void StartLaunch() => new SceneObject("Launch", typeof(LaunchMono));

    /// <summary>
    /// The appearance of this object is taken as the end of the sequence.
    /// </summary>
    static bool HandedOver() => SceneObject.Find("HotFixManager") is not null;

    [Fact]
    public void TheSequenceReadsTheConfigurationFetchesTheLoginParametersReportsAndHandsOver()
    {
        using var live = new LaunchLoop();
        using var sdk = new LogCapture(SdkLine);
        StartLaunch();
        live.Until(HandedOver);

        Assert.Equal(("7", "8"), (ServerConfig.PlatId, ServerConfig.DitchId));
        Assert.Equal(_services.Statistics.BaseUrl, ServerConfig.ClientBiUrl);
        Assert.NotNull(LaunchMono.DynamicTexture);
        Assert.Null(LaunchMono.DynamicLogo);
        // Keeps only the initialisation calls and the reports, so other SDK traffic doesn't affect
        // the order being checked.
        var sent = sdk.Lines.Select(l => l.Text[SdkLine.Length..]).Where(t => t is "Init" or "InitSub" || t.StartsWith("Report,")).ToList();
        Assert.Equal(["Init", "InitSub", "Report,g20001"], sent);

        // The report travels to the service on its own time, so the loop has to keep ticking after
        // the hand-over until it arrives.
        live.Until(() => _services.Statistics.Reports.Count > 0);
        var fields = _services.Statistics.Reports[0].Fields;
        Assert.Equal(["7", "0", "0", "enter_game", "g20001", "1", ""], fields.Take(7));
        // The identity has four parts joined by underscores: platform id, ditch id, a third part
        // left unchecked, and a number from 1 to 99999. It must equal the saved DeviceID.
        var identity = fields[7].Split('_');
        Assert.Equal(("7", "8", 4), (identity[0], identity[1], identity.Length));
        Assert.InRange(int.Parse(identity[3]), 1, 99999);
        Assert.Equal(fields[7], Application.Settings.GetString("DeviceID"));

        // The sequence runs once per process.
        StartLaunch();
        live.Loop.Tick();
        Assert.Single(_services.Statistics.Reports);
    }

    [Fact]
    public void AFailedLoginFetchOffersARetryThatContinuesOnceTheServiceAnswers()
    {
        using var live = new LaunchLoop();
        using var errors = new LogCapture("OnConnectSeverConfig:");
        // Two failures are used up by the first fetch and the first retry; the second retry gets
        // an answer.
        _services.LoginParams.Faults.Add(Fault.Fail(503).Times(2));
        StartLaunch();
        live.Until(() => HotFixWindow.CurrentPanel == "OneKeyPanel");
        Assert.Equal(L.Language(2), ContentOf("OneKeyPanel"));
        Assert.Contains(errors.Lines, l => l.Type == LogType.Error);

        Press("OneKeyPanel/CountersignBtn");
        // The second logged error marks the end of the failed retry, so the check that nothing was
        // handed over isn't made too early.
        live.Until(() => errors.Lines.Count == 2);
        Assert.False(HandedOver());
        var retried = Time.TimeSinceStart;
        // Lets 0.6 s of engine time pass before the button is pressed again, so the press isn't
        // swallowed by the lock that follows a click.
        live.Until(() => Time.TimeSinceStart > retried + 0.6f);
        Press("OneKeyPanel/CountersignBtn");
        live.Until(HandedOver);
    }

    [Fact]
    public void ALoginServiceThatNeverAnswersEndsInTheRetryDialog()
    {
        using var live = new LaunchLoop();
        using var timeouts = new ShortTimeouts();
        using var errors = new LogCapture("OnConnectSeverConfig:");
        // The service accepts one request and then stays silent; with the shortened timeouts this
        // ends quickly, and the retry finds a working service.
        _services.LoginParams.Faults.Add(Fault.Stalled().Times(1));
        StartLaunch();
        live.Until(() => HotFixWindow.CurrentPanel == "OneKeyPanel");
        Assert.Equal(L.Language(2), ContentOf("OneKeyPanel"));
        // Formatted with the invariant culture, so the number of seconds reads the same on a
        // machine with a decimal comma.
        var cause = FormattableString.Invariant($">Request timeout: nothing received for {ShortTimeouts.Seconds} s");
        Assert.Contains(errors.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("OnConnectSeverConfig:", StringComparison.Ordinal) && l.Text.EndsWith(cause, StringComparison.Ordinal));

        Press("OneKeyPanel/CountersignBtn");
        live.Until(HandedOver);
    }

    [Fact]
    public void TheSdkCanOverrideTheIdsAndHoldTheStartUntilThePrivacyConsentIsGiven()
    {
        using var live = new LaunchLoop();
        using var sdk = new LogCapture(SdkLine);
        var api = SDKManager.GetInstance().MsdkApi;
        // The value is split at the dash: "12-345" gives platform 12 and ditch 345 in place of the
        // file's 7 and 8.
        api.SetDic("AppConfig,12-345");
        api.SetDic("showPrivace,1");
        StartLaunch();
        live.Until(HandedOver);
        Assert.Equal(("12", "345"), (ServerConfig.PlatId, ServerConfig.DitchId));
        Assert.Equal("1", Application.Settings.GetString("showPrivace"));
        var sent = sdk.Lines.Select(l => l.Text[SdkLine.Length..]).Where(t => t is "showPrivace" or "InitSub").ToList();
        // The order matters: InitSub may only follow the consent request.
        Assert.Equal(["showPrivace", "InitSub"], sent);
    }

    /// <summary>
    /// The first value has nothing before the dash and the second has no dash; both leave the 7 and
    /// 8 from the file.
    /// </summary>
    [Theory]
    [InlineData("-345")]
    [InlineData("12345")]
    public void AnSdkIdValueWithoutAPlatformPartChangesNothing(string value)
    {
        using var live = new LaunchLoop();
        SDKManager.GetInstance().MsdkApi.SetDic("AppConfig," + value);
        StartLaunch();
        live.Until(HandedOver);
        Assert.Equal(("7", "8"), (ServerConfig.PlatId, ServerConfig.DitchId));
    }

    [Fact]
    public void WithoutAReportAddressAReportOnlyReachesTheSdk()
    {
        using var live = new LaunchLoop();
        using var sdk = new LogCapture(SdkLine);
        ServerConfig.ClientBiUrl = "";
        LaunchMono.UpDataToUrl("g20015", "");
        Assert.Contains(sdk.Lines, l => l.Text == SdkLine + "Report,g20015");
        // The device id is created only for a report that goes to an address, so none has been
        // saved here.
        Assert.Equal("", Application.Settings.GetString("DeviceID"));
    }

    /// <summary>
    /// The first file holds the byte 0xFF, which can't occur in UTF-8; the second is valid text but
    /// stops before the closing config tag.
    /// </summary>
    public static TheoryData<byte[]> BrokenAppConfigs() => new()
    {
        (byte[])[.. "<config><plat_id>7"u8, 0xFF, .. "</plat_id><ditch_id>8</ditch_id></config>"u8],
        "<config><plat_id>7</plat_id>"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(BrokenAppConfigs))]
    public void ABrokenAppConfigIsRefusedWithText7AndTheOnlyWayOnIsToQuit(byte[] file)
    {
        File.WriteAllBytes(Path.Combine(_package, "AppConfig"), file);
        using var live = new LaunchLoop();
        using var errors = new LogCapture("Krn.LaunchMono.AppConfig:");
        StartLaunch();
        live.Until(() => HotFixWindow.CurrentPanel == "OneKeyPanel");

        Assert.Equal(L.Language(7), ContentOf("OneKeyPanel"));
        // Exactly one error is logged, and it names the file that caused it.
        Assert.Contains("\n>AppConfig:", Assert.Single(errors.Lines, l => l.Type == LogType.Error).Text);
        Assert.Equal(("0", "0"), (ServerConfig.PlatId, ServerConfig.DitchId));
        Press("OneKeyPanel/CountersignBtn");
        // The button asks the loop to quit instead of retrying; the extra tick then checks that
        // the sequence doesn't carry on.
        Assert.True(live.Loop.QuitRequested);
        live.Loop.Tick();
        Assert.False(HandedOver());
        Assert.Equal("", Application.Settings.GetString("DeviceID"));
    }

    /// <summary>A live loop whose update window goes with it.</summary>
    sealed class LaunchLoop : IDisposable
    {
        readonly LiveLoop _live = new();

        // The SDK manager is one per thread and can outlive the loops of tests run on it before, with their bridge
        // and dictionary; each launch here starts from a fresh desktop bridge.
        public LaunchLoop() => EngineObject.DestroyImmediate(SDKManager.GetInstance().SceneObject);
        public EngineLoop Loop => _live.Loop;
        public void Until(Func<bool> done) => _live.Until(done);

        public void Dispose()
        {
            // The window is taken down while its loop still exists.
            HotFixWindow.OnDestroy();
            _live.Dispose();
        }
    }

    /// <summary>
    /// Works only while the window is up: a missing view or panel fails with a null reference.
    /// </summary>
    static string ContentOf(string panel) =>
        HotFixWindow.HotFixView!.Transform.Find(panel + "/Content")!.SceneObject.GetComponent<KernoEngine.UI.Text>()!.Value;

    static void Press(string path)
    {
        var button = HotFixWindow.HotFixView!.Transform.Find(path)!.SceneObject.GetComponent<Corvane.UI.CorvButton>()!;
        // Sends the click straight to the button without ticking first, so the caller has to see
        // that the click lock has run out.
        button.OnPointerClick(new KernoEngine.UI.PointerEventData(null));
    }
}
