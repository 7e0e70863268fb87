/*
 * Tests PostWebRequest against development services that run locally for storage, image checks and
 * login parameters. InitializeAsync starts the services and points the static settings at them,
 * and DisposeAsync puts the settings back. Callbacks arrive while the engine loop is ticked, so a
 * test sets a nullable variable to null, starts a request and calls live.Until for the variable to
 * be filled. Faults added to a service provoke resets, stalls and delays. Reply parsing, image
 * judgement and the choice of request form are also tested directly, without a network.
 */
using KernoDevServices.Faults;
using KernoDevServices.Hosting;
using KernoDevServices.ImageCheck;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Networking;

namespace Prismel.Tests.Net;

[Collection(StaticState.Name)]
public sealed class PostWebRequestTests : IAsyncLifetime
{
    DevServiceHost _services = null!;
    BuildSettings _original = null!;

    public async Task InitializeAsync()
    {
        // The reset comes before the current settings are saved, so _original holds the clean
        // state that DisposeAsync restores.
        StaticState.Reset();
        _services = await DevServiceHost.StartAsync(DevServiceOptions.Development);
        _original = BuildSettings.Current;
        BuildSettings.SetCurrent(_original.With(new Dictionary<string, string> { ["ModerationOrigin"] = _services.ImageCheck.BaseUrl }));
        ServerConfig.PostWebRequestURL = _services.Storage.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        // Restored before the services stop, so the settings are back even if stopping them
        // throws.
        BuildSettings.SetCurrent(_original);
        await _services.DisposeAsync();
    }

    [Fact]
    public void StorageWritesAndReadsRoundTripWithSignaturesTheServiceAccepts()
    {
        using var live = new LiveLoop();
        var web = new PostWebRequest();
        // 250 to 252 cannot occur in UTF-8, so a round trip through text would damage them; the
        // Chinese characters add valid multi-byte sequences.
        byte[] value = [0, 1, 2, 250, 251, 252, .. "存档"u8.ToArray()];
        int? putCode = null;
        web.OnPut(value, "player-7", code => putCode = code);
        live.Until(() => putCode is not null);
        Assert.Equal(0, putCode);
        Assert.Equal(value, _services.Storage.Files["player-7"]);

        (int Code, byte[] Bytes)? read = null;
        web.OnGet("player-7", (code, bytes) => read = (code, bytes));
        live.Until(() => read is not null);
        Assert.Equal(0, read!.Value.Code);
        Assert.Equal(value, read.Value.Bytes);

        // Without this reset, Until would return at once on the previous result.
        read = null;
        web.OnGet("nobody", (code, bytes) => read = (code, bytes));
        live.Until(() => read is not null);
        // A key that was never written is no error: the code is 0 and the data is empty.
        Assert.Equal((0, 0), (read!.Value.Code, read.Value.Bytes.Length));
    }

    [Fact]
    public void AWrongSigningStringGetsTheServiceCodeAndATransportFailureGetsOne()
    {
        using var live = new LiveLoop();
        using var log = new LogCapture("OnAsyncPut");
        // Built on the current settings, so the other overrides remain and the signature is the
        // one thing that is wrong.
        BuildSettings.SetCurrent(BuildSettings.Current.With(new Dictionary<string, string> { ["StoragePutKey"] = "WrongSigningString00" }));
        int? code = null;
        new PostWebRequest().OnPut([1, 2, 3], "k", c => code = c);
        live.Until(() => code is not null);
        Assert.Equal(3, code);
        Assert.Contains(log.Lines, l => l.Text.Contains("服端bug报3") && l.Type == LogType.Error);
        Assert.Empty(_services.Storage.Files);

        // This one fault covers both the put and the get that follow. An unknown key alone would
        // give the get code 0, so its 1 can come only from the broken connection.
        _services.Storage.Faults.Add(Fault.Reset());
        code = null;
        new PostWebRequest().OnPut([1], "k", c => code = c);
        live.Until(() => code is not null);
        Assert.Equal(1, code);
        (int, byte[])? read = null;
        new PostWebRequest().OnGet("k", (c, b) => read = (c, b));
        live.Until(() => read is not null);
        Assert.Equal(1, read!.Value.Item1);
        Assert.Empty(read.Value.Item2);
    }

    /// <summary>
    /// The text before the first comma is the code, the second field is skipped and the rest is the
    /// payload. Only the first two commas split, so "0,6,a,b" yields 0 and "a,b"; a reply without a
    /// third field yields an empty payload.
    /// </summary>
    public static TheoryData<string, int, string> StorageReplies => new()
    {
        { "0", 0, "" },
        { "0,5", 0, "" },
        { "7,3,QUJD", 7, "QUJD" },
        { "0,6,a,b", 0, "a,b" },
    };

    [Theory]
    [MemberData(nameof(StorageReplies))]
    public void StorageReadRepliesSplitAtTheirCommas(string reply, int code, string payload) =>
        Assert.Equal((code, payload), PostWebRequest.ReadStorageReply(reply));

    [Fact]
    public void ImageChecksAreSignedAndJudgedOnBothPaths()
    {
        using var live = new LiveLoop();
        var png = new Texture2D(2, 2).EncodeToPng();
        int? verdict = null;
        // Mode 0 sends both checks, sexual first and violent second, and passes with verdict 0.
        new PostWebRequest().OnPhotoInspect(png, 0, v => verdict = v);
        live.Until(() => verdict is not null);
        Assert.Equal(0, verdict);
        Assert.Equal([ImageCheckKind.Sexual, ImageCheckKind.Violent], _services.ImageCheck.Accepted.Select(a => a.Kind));

        // Mode 2 now meets a knife tag at 12 and gives verdict 1, a rejection. The connection
        // reset further down gives 2, so a failed check can be told from a rejected picture.
        _services.ImageCheck.SetTags(ImageCheckKind.Violent, new ImageTag("knife", 12));
        verdict = null;
        new PostWebRequest().OnPhotoInspect(png, 2, v => verdict = v);
        live.Until(() => verdict is not null);
        Assert.Equal(1, verdict);

        _services.ImageCheck.Faults.Add(Fault.Reset());
        verdict = null;
        new PostWebRequest().OnPhotoInspect(png, 1, v => verdict = v);
        live.Until(() => verdict is not null);
        Assert.Equal(2, verdict);

        // Mode 3 reports 0 before OnPhotoInspect returns: no tick runs in between, and the reset
        // fault still in place plays no part.
        verdict = null;
        new PostWebRequest().OnPhotoInspect(png, 3, v => verdict = v);
        Assert.Equal(0, verdict);
    }

    /// <summary>
    /// The number after the reply picks the tag list. With normal_hot_porn at 40, hot passes at 70
    /// and fails at 80. When a tag occurs twice the later value counts, so porn at 60 and then 12
    /// passes. A tag outside the chosen list is ignored, as porn at 99 is for list 2, and a reply
    /// without errorcode 0 passes.
    /// </summary>
    public static TheoryData<string, int, bool> Verdicts => new()
    {
        { Reply(("normal_hot_porn", 40), ("hot", 80)), 1, false },
        { Reply(("normal_hot_porn", 40), ("hot", 70)), 1, true },
        { Reply(("porn", 50)), 1, false },
        { Reply(("porn", 9), ("pubes", 49)), 1, true },
        { Reply(("porn", 60), ("porn", 12)), 1, true },
        { Reply(("blood", 30)), 2, false },
        { Reply(("guns", 9)), 2, true },
        { Reply(("porn", 99)), 2, true },
        { "{\"errormsg\":\"no code\"}", 1, true },
        { "{\"errorcode\":-2,\"tags\":[{\"tag_name\":\"porn\",\"tag_confidence\":99,}]}", 1, true },
        { Reply(("porn", 99)), 3, true },
    };

    /// <summary>
    /// Doubled braces print as single ones inside the interpolated part. The confidence is written
    /// both as a whole number and with ".0".
    /// </summary>
    static string Reply(params (string Name, int Confidence)[] tags) =>
        "{\"errorcode\":0,\"errormsg\":\"OK\",\"tags\":[" +
        string.Join(",", tags.Select(t => $"{{\"tag_name\":\"{t.Name}\",\"tag_confidence\":{t.Confidence},\"tag_confidence_f\":{t.Confidence}.0}}")) + "]}";

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void TheVerdictFollowsTheTagThresholds(string reply, int list, bool passes) =>
        Assert.Equal(passes, PostWebRequest.PhotoInspectJudge(reply, list));

    [Fact]
    public void PlainDownloadsFillTheFieldOfTheirKindOrTheError()
    {
        using var live = new LiveLoop();
        var folder = Directory.CreateTempSubdirectory("postweb").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "notice.txt"), "公告");
            var picture = new Texture2D(3, 2);
            // One coloured pixel in the top row of a picture that is not square, so a flipped or
            // transposed image would fail the check.
            picture.SetPixel(2, 1, new Color32(10, 200, 30));
            File.WriteAllBytes(Path.Combine(folder, "p.png"), picture.EncodeToPng());
            var web = new PostWebRequest();

            live.Run(web.Get(new Uri(Path.Combine(folder, "notice.txt")).AbsoluteUri, 0));
            Assert.Equal(("公告", null), (web.text, web.error));
            // The same object is used again with kind 2, so the text of the first download must be
            // cleared when the texture is filled.
            live.Run(web.Get(new Uri(Path.Combine(folder, "p.png")).AbsoluteUri, 2));
            Assert.Equal(new Color32(10, 200, 30), web.texture!.GetPixel(2, 1));
            Assert.Null(web.text);
            live.Run(web.Get(new Uri(Path.Combine(folder, "missing.txt")).AbsoluteUri, 0));
            Assert.False(string.IsNullOrEmpty(web.error));
            Assert.Null(web.text);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void GeneralRequestsChooseTheirFormFromTheSigningPairs()
    {
        // An empty signing string gives a GET, even though a body was passed.
        Assert.Equal("GET", PostWebRequest.CreateGeneralRequest("http://127.0.0.1/x", [1, 2], "").Method);
        // Pairs are split at ASCII commas, so a value carries its own comma as the full-width "，",
        // which is turned back into ",". The last name has no partner and is dropped.
        var headers = PostWebRequest.CreateGeneralRequest("http://127.0.0.1/x", [1], "X-Sign,a，b,X-Time,5,odd");
        Assert.Equal(("POST", "a,b", "5"), (headers.Method, headers.GetRequestHeader("X-Sign"), headers.GetRequestHeader("X-Time")));
        Assert.Null(headers.GetRequestHeader("odd"));
        // Signing pairs lead to a POST even without a body, with or without the leading "form".
        Assert.Equal("POST", PostWebRequest.CreateGeneralRequest("http://127.0.0.1/x", null, "form,name,v").Method);
        Assert.Equal("POST", PostWebRequest.CreateGeneralRequest("http://127.0.0.1/x", null, "name,v").Method);

        using var live = new LiveLoop();
        string? answer = null;
        new PostWebRequest().PostWebForStr(_services.LoginParams.RequestUrl("1", "1"), "{\"ignored\":1}", "", s => answer = s);
        live.Until(() => answer is not null);
        Assert.Contains("\"PostWebRequestURL\":\"", answer);
    }

    [Fact]
    public void EveryKindOfRequestToAStallingServerEndsInItsOwnFailure()
    {
        using var live = new LiveLoop();
        using var timeouts = new ShortTimeouts();
        using var log = new LogCapture("OnAsyncPut");
        _services.Storage.Faults.Add(Fault.Stalled());
        _services.ImageCheck.Faults.Add(Fault.Stalled());
        _services.LoginParams.Faults.Add(Fault.Stalled(keepBytes: 10));
        int? put = null, verdict = null;
        (int Code, byte[] Bytes)? read = null;
        string? general = null;
        var download = new PostWebRequest();

        // These requests are started without waiting, so their timeouts run side by side, and the
        // ticks made by live.Run below move them along too.
        new PostWebRequest().OnPut([1], "k", c => put = c);
        new PostWebRequest().OnGet("k", (c, b) => read = (c, b));
        new PostWebRequest().OnPhotoInspect(new Texture2D(2, 2).EncodeToPng(), 0, v => verdict = v);
        new PostWebRequest().PostWebForStr(_services.Storage.BaseUrl + "action=get", null, null, s => general = s);
        live.Run(download.Get(_services.LoginParams.RequestUrl("1", "1"), 0));
        live.Until(() => put is not null && read is not null && verdict is not null && general is not null);

        // A timeout gives the same codes as a reset connection: 1 for put and get, 2 for the image
        // check.
        Assert.Equal((1, 1, 0, 2), (put, read!.Value.Code, read.Value.Bytes.Length, verdict));
        Assert.Equal("Request timeout", general);
        Assert.Contains(log.Lines, l => l.Text.EndsWith(">Request timeout", StringComparison.Ordinal) && l.Type == LogType.Error);
        // The invariant format keeps the decimal sign the same on machines with another culture.
        Assert.Equal(FormattableString.Invariant($"Request timeout: nothing received for {ShortTimeouts.Seconds} s"), download.error);
        Assert.Null(download.text);
    }

    [Fact]
    public void AfterOnDestroyNothingStartsAndRequestsInFlightDoNotCallBack()
    {
        using var live = new LiveLoop();
        // The delay keeps the first request in flight while OnDestroy is called.
        _services.Storage.Faults.Add(Fault.Delayed(TimeSpan.FromMilliseconds(300)));
        var web = new PostWebRequest();
        var called = false;
        web.OnPut([1], "late", _ => called = true);
        web.OnDestroy();
        web.OnPut([2], "never", _ => called = true);
        // The upload still reaches storage after OnDestroy; just its callback is dropped.
        live.Until(() => _services.Storage.Files.ContainsKey("late"));
        // Gives the reply at least 100 ms of further ticks to arrive, so that an unwanted callback
        // would have its chance to run.
        for (var i = 0; i < 20; i++) { live.Loop.Tick(); Thread.Sleep(5); }
        Assert.False(called);
        Assert.False(_services.Storage.Files.ContainsKey("never"));
    }
}
