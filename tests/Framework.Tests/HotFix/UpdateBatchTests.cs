/*
 * Each test builds its own scene with StartAsync, ships a package list older than the server's,
 * serves files and arms faults on the scene's CDN, then calls StartUpdate. Faults and static
 * switches have to be in place before that call, because fetching begins from there. Until and
 * UntilDialog run frames until a condition holds, and UntilCore runs them until the game core
 * exists, so an unanswered prompt makes the wait fail. Results are read back from the data folder,
 * the installed list and the reports and events recorded by the scene's Sdk. The update works on
 * static state, hence the shared xunit collection, whose tests run one after another.
 */
using System.Globalization;
using KernoDevServices.Faults;
using KernoEngine.Networking;
using KernoEngine.UI;
using Prismel.Tests.Net;
using static Prismel.Tests.HotFix.UpdateScene;

namespace Prismel.Tests.HotFix;

/// <summary>The batch download before the game: parallel fetches, progress, prompts, faults and interruptions.</summary>
[Collection(StaticState.Name)]
public sealed class UpdateBatchTests
{
    /// <summary>
    /// Version at the head of the served list. The tests ship 1001457, so the package counts as out
    /// of date and a batch is needed.
    /// </summary>
    const int Server = 1001460;

    /// <summary>
    /// The index goes into both name and content, so no two files share a name or a body. For a
    /// one-digit index the content is 17 characters long.
    /// </summary>
    static Resource[] Files(int count, string prefix = "Bundles/File") =>
        [.. Enumerable.Range(0, count).Select(i => File(prefix + i + ".ab", "content of file " + i))];

    [Fact]
    public async Task TenFilesStartSevenAtOnceAndOneMoreForEachSavedFile()
    {
        // The scene is disposed asynchronously at the end of the test, also when an assertion
        // fails.
        await using var scene = await StartAsync(Server);
        var files = Files(10);
        scene.Ship(1001457, true);
        var serverList = scene.Serve(files);
        // Each file's first request is held back, later ones longer, so saves come one by one.
        for (var i = 0; i < files.Length; i++) scene.Fault(files[i], Fault.Delayed(TimeSpan.FromMilliseconds(1000 + 250 * i)).Times(1));

        StartUpdate();
        // Ten faults less seven requests leaves three armed.
        scene.Until(() => scene.Services.Cdn.Faults.Armed == 3);
        // Waiting 300 ms more gives an eighth request the chance to show up. The wait has to stay
        // well below the 1000 ms hold of files[0], or a save would free a slot and lower the count
        // legitimately.
        var settle = DateTime.UtcNow.AddMilliseconds(300);
        scene.Until(() => DateTime.UtcNow > settle);
        Assert.Equal(3, scene.Services.Cdn.Faults.Armed);
        Assert.Null(scene.Installed(files[0]));

        scene.Until(() => scene.Installed(files[0]) is not null);
        // One save frees one slot, so Armed drops from 3 to 2. files[2], held for 1500 ms, is
        // still out, which shows that the refill does not wait for the first seven to finish.
        scene.Until(() => scene.Services.Cdn.Faults.Armed == 2);
        Assert.Null(scene.Installed(files[2]));
        scene.UntilCore();

        Assert.Equal(serverList, scene.InstalledList);
        Assert.All(files, f => Assert.Equal(f.Bytes, scene.Installed(f)));
        var throughput = scene.Sdk.Events.Where(e => e.StartsWith("SendDown,", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(throughput);
        var total = files.Sum(f => f.Bytes.Length);
        // The second field is the size of the whole batch and repeats in each event; the two
        // numbers after it vary and are checked in the throughput test at the end of this class.
        Assert.All(throughput, e => Assert.Matches($"^SendDown,{total},\\d+,\\d+,TotalResource,{Server},$", e));
    }

    [Fact]
    public async Task FilesAreFetchedSavedAndListedWithoutWaitingForAFrame()
    {
        await using var scene = await StartAsync(Server);
        // Twenty files are more than the seven slots, so at least thirteen can start only when a
        // finished fetch hands its slot on.
        var files = Files(20);
        scene.Ship(1001457, true);
        var serverList = scene.Serve(files);

        StartUpdate();
        // Frames are needed up to this report, the first one of an update that asks for no
        // consent. After it the loop below merely sleeps and looks at the list.
        scene.Until(() => scene.Sdk.Reports.Contains("g20017"));
        // No frame runs from here: the free slots are refilled and the list rewritten all the same.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!files.All(f => scene.InstalledList.Contains(f.Line, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the batch did not go on without frames");
            Thread.Sleep(5);
        }
        Assert.All(files, f => Assert.Equal(f.Bytes, scene.Installed(f)));
        // Creating the core does need a frame, so it must still be missing although every file is
        // saved and listed.
        Assert.False(CoreCreated());

        scene.UntilCore();
        Assert.Equal(serverList, scene.InstalledList);
    }

    [Fact]
    public async Task TheMessageLineShowsSavedAndTotalSizesAndTheFraction()
    {
        await using var scene = await StartAsync(Server);
        // 1572864 is 1.5 × 1024 × 1024, so one file shows as 1.5MB and the two together as 3MB.
        var half = new string('x', 1572864);
        // Dropping one character and adding another keeps the length but changes the content,
        // which makes the saved fraction exactly one half.
        Resource[] files = [File("Bundles/A.ab", half), File("Bundles/B.ab", half[1..] + "y")];
        scene.Ship(1001457, true);
        scene.Serve(files);
        // The three-second hold keeps the batch at one saved file long enough for the message line
        // to be read.
        scene.Fault(files[1], Fault.Delayed(TimeSpan.FromSeconds(3)).Times(1));

        StartUpdate();
        scene.Until(() => scene.Installed(files[0]) is not null && Text("MessagePanel/Text").Contains("1.5MB/"));
        // P1 prints the fraction as a percentage with one decimal. Its separator and spacing
        // depend on the culture, so the expected text is formatted with the current one instead of
        // being written out.
        Assert.Equal(L.Language(13) + "       1.5MB/3MB" + string.Format(CultureInfo.CurrentCulture, "       {0:P1}", 0.5f), Text("MessagePanel/Text"));
        Assert.Equal(0.5f, Child("MessagePanel/Slider").GetComponent<Slider>()!.Value);
        Assert.True(Child("MessagePanel/Slider").ActiveSelf);
        scene.UntilCore();
        Assert.False(Child("MessagePanel/Slider").ActiveSelf);
    }

    public static TheoryData<string> FaultKinds => ["fail", "reset", "truncate", "corrupt", "malformed", "stall", "stall:5"];

    [Theory]
    [MemberData(nameof(FaultKinds))]
    public async Task EveryFaultOfAFileAsksToRetryAndYesCompletesTheBatch(string kind)
    {
        await using var scene = await StartAsync(Server);
        var files = Files(3);
        scene.Ship(1001457, true);
        var serverList = scene.Serve(files);
        // Times(1) spoils the first request alone, so the fetch after Yes gets the real body.
        scene.Fault(files[1], Fault.Parse(kind).Times(1));
        // A stalled fetch is given up after the idle time-out, here short; the other files must not idle that long.
        using var timeouts = kind.StartsWith("stall", StringComparison.Ordinal) ? new ShortTimeouts() : null;
        // Under the short time-outs the hold shrinks to 100 ms, so that the two healthy files do
        // not run into the time-out meant for the stalled one. Otherwise 400 ms lets a quick fault
        // bring up the prompt before they arrive.
        var held = TimeSpan.FromMilliseconds(timeouts is null ? 400 : 100);
        scene.Fault(files[0], Fault.Delayed(held).Times(1));
        scene.Fault(files[2], Fault.Delayed(held).Times(1));

        StartUpdate();
        Assert.Equal(L.Language(14), scene.UntilDialog("TwoKeyPanel"));
        // Files arriving while the prompt waits are saved without taking the prompt off the screen.
        scene.Until(() => scene.Installed(files[0]) is not null && scene.Installed(files[2]) is not null);
        // One more frame after the saves gives the window the opportunity to redraw; only then
        // does the check of the current panel mean something.
        scene.Loop.Tick();
        Assert.Equal("TwoKeyPanel", HotFixWindow.CurrentPanel);
        // Truncated or corrupted bytes must not end up under the file's final name, not even while
        // the prompt is open.
        Assert.Null(scene.Installed(files[1]));
        Press("TwoKeyPanel/CountersignBtn");
        scene.UntilCore();

        Assert.Equal(serverList, scene.InstalledList);
        Assert.Equal(files[1].Bytes, scene.Installed(files[1]));
        Assert.Equal(0, scene.Sdk.QuitCount);
    }

    [Fact]
    public async Task SeveralFilesFailingTogetherAreAllFetchedAgainOnOneYes()
    {
        await using var scene = await StartAsync(Server);
        var files = Files(4);
        scene.Ship(1001457, true);
        var serverList = scene.Serve(files);
        foreach (var file in files) scene.Fault(file, Fault.Fail(500).Times(1));
        using var failures = new LogCapture("Krn.HotFixDownLoader.HttpWebReques:");

        StartUpdate();
        scene.UntilDialog("TwoKeyPanel");
        // The prompt can appear after the first failure. Waiting for all four log lines makes sure
        // that the single Yes covers all of them; a second prompt would go unanswered and
        // UntilCore would not return.
        scene.Until(() => failures.Lines.Count == files.Length);
        // The cause is the status, not a body that differs from the one the list describes.
        Assert.All(failures.Lines, l => Assert.EndsWith(">HTTP/1.1 500 Internal Server Error", l.Text));
        Press("TwoKeyPanel/CountersignBtn");
        scene.UntilCore();
        Assert.Equal(serverList, scene.InstalledList);
    }

    [Fact]
    public async Task NoToTheRetryQuitsAndFetchesNothingMore()
    {
        await using var scene = await StartAsync(Server);
        var files = Files(2);
        scene.Ship(1001457, true);
        scene.Serve(files);
        scene.Fault(files[0], Fault.Fail(503).Times(1));
        // files[1] is still being fetched when the player says No, which is the case this test is
        // about.
        scene.Fault(files[1], Fault.Delayed(TimeSpan.FromMilliseconds(300)).Times(1));

        StartUpdate();
        scene.UntilDialog("TwoKeyPanel");
        Press("TwoKeyPanel/CancelBtn");
        Assert.Equal(1, scene.Sdk.QuitCount);
        // 600 ms is twice the hold of files[1], so its response has had time to arrive; it must
        // not be saved after the quit.
        var later = DateTime.UtcNow.AddMilliseconds(600);
        scene.Until(() => DateTime.UtcNow > later);
        Assert.Null(scene.Installed(files[1]));
        Assert.False(CoreCreated());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OnACarrierNetworkTheBatchWaitsForConsent(bool accept)
    {
        await using var scene = await StartAsync(Server);
        var files = Files(2);
        scene.Ship(1001457, true);
        var serverList = scene.Serve(files);
        // Set before StartUpdate, since the kind of network decides whether the consent prompt
        // comes up at all.
        Network.OverrideReachability(NetworkReachability.ReachableViaCarrierDataNetwork);

        StartUpdate();
        var size = HotFixManager.GetSizeString(files.Sum(f => f.Bytes.Length));
        Assert.Equal(L.Language(12, size), scene.UntilDialog("TwoKeyPanel"));
        // Asking is reported as g20010 before any answer. Yes then adds g20011 and No adds g20013.
        Assert.Equal(["g20010"], scene.Sdk.Reports);
        Press(accept ? "TwoKeyPanel/CountersignBtn" : "TwoKeyPanel/CancelBtn");

        if (accept)
        {
            scene.UntilCore();
            Assert.Equal(serverList, scene.InstalledList);
            // Further reports follow once the batch runs, so just the first two are compared.
            Assert.Equal(["g20010", "g20011"], scene.Sdk.Reports.Take(2));
        }
        else
        {
            var later = DateTime.UtcNow.AddMilliseconds(300);
            scene.Until(() => DateTime.UtcNow > later);
            Assert.Equal(["g20010", "g20013"], scene.Sdk.Reports);
            Assert.Equal(1, scene.Sdk.QuitCount);
            Assert.All(files, f => Assert.Null(scene.Installed(f)));
        }
    }

    [Fact]
    public async Task WithUpdateNowThePromptsAreAcceptedWithoutBeingShown()
    {
        await using var scene = await StartAsync(Server);
        var files = Files(2);
        scene.Ship(1001457, true);
        var serverList = scene.Serve(files);
        // The 503 would normally bring up the retry prompt, so this test covers both prompts:
        // consent and retry. No button is pressed, and UntilCore returns only if neither waits for
        // an answer.
        scene.Fault(files[0], Fault.Fail(503).Times(1));
        Network.OverrideReachability(NetworkReachability.ReachableViaCarrierDataNetwork);
        AssetDataPath.IsHotfixNow = true;

        StartUpdate();
        scene.UntilCore();
        Assert.Equal(serverList, scene.InstalledList);
        // The consent reports are sent as if the player had been asked and had agreed.
        Assert.Equal(["g20010", "g20011"], scene.Sdk.Reports.Take(2));
    }

    [Fact]
    public async Task WithUpdateNowAFileThatKeepsFailingIsRetriedAfterPausesThatDoubleUpToEightSeconds()
    {
        // With a manual clock the pauses pass in engine time as frames run, so more than twenty
        // seconds of waiting need not be spent for real.
        await using var scene = await StartAsync(Server, new KernoEngine.Core.ManualClock());
        var files = Files(1);
        scene.Ship(1001457, true);
        var serverList = scene.Serve(files);
        // Without Times the fault stays armed and every request fails until Clear is called.
        scene.Fault(files[0], Fault.Fail(500));
        AssetDataPath.IsHotfixNow = true;
        var failures = new List<float>();
        void OnLog(string text, string stackTrace, KernoEngine.Core.LogType type)
        {
            // Each failed fetch logs one line; its engine time is kept so that the gaps between
            // failures can be measured.
            if (text.StartsWith("Krn.HotFixDownLoader.HttpWebReques:", StringComparison.Ordinal)) failures.Add(KernoEngine.Core.Time.TimeSinceStart);
        }
        KernoEngine.Core.Log.MessageReceived += OnLog;
        try
        {
            StartUpdate();
            // Seven failures enclose six pauses, as many as there are expected values below.
            // Clearing the faults then lets the next retry succeed.
            scene.Until(() => failures.Count == 7, 60);
            scene.Services.Cdn.Faults.Clear();
            scene.UntilCore();
        }
        finally
        {
            // The log event is static, so a handler left on it would keep collecting in later
            // tests.
            KernoEngine.Core.Log.MessageReceived -= OnLog;
        }

        // Shortest allowed pauses: doubling from 0.5 gives 1, 2, 4 and 8, then the limit holds at
        // 8. There is no upper bound because whole frames and the fetch itself lengthen the
        // measured gap.
        float[] least = [0.5f, 1, 2, 4, 8, 8];
        var pauses = failures.Zip(failures.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(least.Zip(pauses), p => Assert.True(p.Second >= p.First, $"pauses {string.Join(", ", pauses)}"));
        Assert.Equal(serverList, scene.InstalledList);
        Assert.Equal(0, scene.Sdk.QuitCount);
    }

    [Fact]
    public async Task ARetryThePlayerAsksForGoesAtOnce()
    {
        await using var scene = await StartAsync(Server, new KernoEngine.Core.ManualClock());
        var files = Files(1);
        scene.Ship(1001457, true);
        scene.Serve(files);
        scene.Fault(files[0], Fault.Fail(500).Times(1));

        StartUpdate();
        scene.UntilDialog("TwoKeyPanel");
        Press("TwoKeyPanel/CountersignBtn");
        // Engine time stands still from here, so the file can only arrive if nothing waits before fetching it again.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // Tick runs a frame without advancing the manual clock. The deadline therefore uses wall
        // time; a pause measured in engine time would never end here.
        while (scene.Installed(files[0]) is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the retry did not go out while engine time stood still");
            scene.Loop.Tick();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(WritableFolder.PartialSuffix)]
    public async Task AFileThatCannotBeWrittenShowsTheDiskSpaceDialogWhoseButtonQuits(string suffix)
    {
        await using var scene = await StartAsync(Server);
        var files = Files(2);
        scene.Ship(1001457, true);
        scene.Serve(files);
        // Running as root ignores read-only modes; a folder in the file's place (or in the place of the partial file
        // it is received into) fails the write for anyone.
        Directory.CreateDirectory(Path.Combine(scene.Data, files[1].Name + suffix));

        StartUpdate();
        Assert.Equal(L.Language(8), scene.UntilDialog("OneKeyPanel"));
        Press("OneKeyPanel/CountersignBtn");
        Assert.Equal(1, scene.Sdk.QuitCount);
        Assert.False(CoreCreated());
        // A file gets its line in the list only if its bytes were stored, otherwise the list would
        // claim something the folder does not hold.
        Assert.DoesNotContain(files[1].Name, scene.InstalledList);
    }

    [Fact]
    public async Task AClientKilledMidBatchFetchesOnlyWhatIsMissingAndKeepsNoPartialFile()
    {
        await using var scene = await StartAsync(Server);
        var files = Files(4);
        scene.Ship(1001457, true);
        var serverList = scene.Serve(files);
        // Two seconds keep files[2] and files[3] unsaved until the restart. Their faults are used
        // up by the first run, so the second run gets both at once.
        scene.Fault(files[2], Fault.Delayed(TimeSpan.FromSeconds(2)).Times(1));
        scene.Fault(files[3], Fault.Delayed(TimeSpan.FromSeconds(2)).Times(1));

        StartUpdate();
        // Bytes and list line are awaited separately, because a file can be on disk before the
        // rewritten list names it.
        scene.Until(() => scene.Installed(files[0]) is not null && scene.Installed(files[1]) is not null && scene.InstalledList.Contains(files[1].Name) && scene.InstalledList.Contains(files[0].Name));
        // While the batch is unfinished the list already carries the server's version but is
        // marked False. That mark tells the next start that something is missing.
        Assert.StartsWith(Server + ",False\n", scene.InstalledList);
        scene.Restart();
        // What an interrupted write leaves behind; what was saved must not be asked for again.
        System.IO.File.WriteAllBytes(Path.Combine(scene.Data, files[2].Name + WritableFolder.PartialSuffix), files[2].Bytes[..3]);
        scene.Fault(files[0], Fault.Fail(404));
        scene.Fault(files[1], Fault.Fail(404));

        StartUpdate();
        scene.UntilCore();

        Assert.Equal(serverList, scene.InstalledList);
        // The two left are the 404 faults. Had either saved file been requested again, the failure
        // would have opened a prompt and UntilCore would not have returned.
        Assert.Equal(2, scene.Services.Cdn.Faults.Armed);
        Assert.All(files, f => Assert.Equal(f.Bytes, scene.Installed(f)));
        Assert.DoesNotContain(scene.DataFiles(), name => name.EndsWith(WritableFolder.PartialSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ProgressReportsComeInTheFirstFrameThenEveryFiveSecondsAndThroughputAtMostOncePerSecond()
    {
        var clock = new KernoEngine.Core.ManualClock();
        await using var scene = await StartAsync(Server, clock);
        // The 10240 added bytes make each file 10257 bytes long, so that throughput in whole
        // kilobytes does not round down to zero.
        var files = Files(6).Select(f => f with { Bytes = [.. f.Bytes, .. new byte[10240]] }).ToArray();
        scene.Ship(1001457, true);
        scene.Serve(files);
        // Pairs arrive together (well within an engine second), pairs far apart in engine time.
        for (var i = 0; i < files.Length; i++) scene.Fault(files[i], Fault.Delayed(TimeSpan.FromMilliseconds(300 * (i / 2 + 1))).Times(1));
        // The build settings are static and outlive the scene, so the current ones are kept and
        // put back in the finally block.
        var settings = BuildSettings.Current;
        BuildSettings.SetCurrent(settings.With(new Dictionary<string, string> { ["StatisticsKey"] = scene.Services.Options.Statistics.Key }));
        ServerConfig.ClientBiUrl = scene.Services.Statistics.BaseUrl;

        try
        {
            StartUpdate();
            scene.UntilCore();
            // Reports travel to the statistics service over the network and may arrive after the
            // core exists. The texts are read only when the service holds as many g20014 reports
            // as the Sdk recorded.
            scene.Until(() => scene.Services.Statistics.Reports.Count(r => r.Event == "g20012") == 1
                && scene.Services.Statistics.Reports.Count(r => r.Event == "g20014") == scene.Sdk.Events.Count(e => e == "Report,g20014"));
        }
        finally
        {
            BuildSettings.SetCurrent(settings);
        }
        // Seconds of transfer, bytes received and the received fraction; the last one is sent when the batch has ended.
        var texts = scene.Services.Statistics.Reports.Where(r => r.Event == "g20014").Select(r => r.Fields[6]).ToList();
        var total = files.Sum(f => f.Bytes.Length);
        // The first report: 0.25 seconds of transfer, no bytes, fraction 0.
        Assert.Contains("0.25_0_0", texts);
        Assert.Contains(texts, t => t.EndsWith($"_{total}_1", StringComparison.Ordinal));
        Assert.All(texts, t => Assert.Matches(@"^\d+(\.\d+)?_\d+_(0|1|0\.\d+)$", t));

        // Events and Times run in parallel, so the index joins each event to its engine time.
        var events = scene.Sdk.Events.Select((e, i) => (Text: e, Time: scene.Sdk.Times[i])).ToList();
        var end = events.FindIndex(e => e.Text == "Report,g20012");
        var periodic = events.Take(end).Where(e => e.Text == "Report,g20014").ToList();
        Assert.True(periodic.Count >= 3);
        // The first report goes out after one frame of transfer, the k-th once the transfer has run 5k seconds.
        var step = (float)FrameStep.TotalSeconds;
        for (var k = 1; k < periodic.Count; k++)
            Assert.InRange(periodic[k].Time - periodic[0].Time, 5f * k - step - 0.01f, 5f * k + 0.01f);
        Assert.Equal("Report,g20014", events[end + 1].Text);

        var throughput = events.Where(e => e.Text.StartsWith("SendDown,", StringComparison.Ordinal)).ToList();
        // Files of a pair land within one engine second and share an event, so there are fewer
        // events than files; pairs far apart give at least two.
        Assert.InRange(throughput.Count, 2, files.Length - 1);
        for (var i = 1; i < throughput.Count; i++) Assert.True(throughput[i].Time - throughput[i - 1].Time > 1f);
        var previous = 0L;
        foreach (var (text, _) in throughput)
        {
            var fields = text.Split(',');
            var size = long.Parse(fields[2]);
            // Field 2 is the size received so far, field 3 the whole kilobytes since the previous
            // event. One pair adds 20514 bytes, and 20514 / 1024 gives 20.
            Assert.Equal((size - previous) / 1024, long.Parse(fields[3]));
            previous = size;
        }
    }
}
