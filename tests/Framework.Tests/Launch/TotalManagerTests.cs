/*
 * Drives the game core through its life: start-up, frames, pause, quit and destruction, plus the
 * notification schedule. Each test builds its own CoreFixture, runs StartUp where scripts are
 * needed, and steps frames by hand with Live.Loop.Tick. Results are read back from the recorded
 * SDK and voice calls and from Lua globals such as trace, updates and lates, which the scripts
 * fill in. FrameOrder is the common set-up of the two tests that check the order of work inside a
 * frame.
 */
using Corvane.UI;
using KernoEngine.Core;

namespace Prismel.Tests.Launch;

/// <summary>
/// Settings, the target frame rate and the sound callback are static, so these tests share a
/// collection; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(StaticState.Name)]
public sealed class TotalManagerTests
{
    [Fact]
    public void StartUpReportsSetsTheFrameRateRunsTheEntryModuleWithItsNativeModulesAndClosesThePackages()
    {
        using var core = new CoreFixture();
        // Stored before StartUp, which reads it. 45 differs from the fallback of 60 used for
        // unreadable values, so the later check cannot pass by falling back.
        Application.Settings.SetInt("SelectFrames", 45);
        try
        {
            core.StartUp();

            Assert.Equal(["Report,g20015", "CleanNotification", "Report,g20016"], core.Sdk.Calls);
            Assert.Equal(45, Application.TargetFrameRate);
            // table.unpack spreads the trace, so each entry becomes one element of the returned
            // array and the comparison covers order as well as content.
            Assert.Equal(["module", "function,function,table", "item table", "start"], core.Lua("return table.unpack(trace)"));
            Assert.True(core.Core.Initialization);
            Assert.False(GameUtils.HaveBundle);
            // An ordinary lookup of print succeeds while rawget finds nothing, so the global is
            // reached through the metatable of _ENV and is not a field of it.
            Assert.Equal([true, true, true], core.Lua("return self == TotalManager.GetInstance(), print ~= nil, rawget(_ENV, 'print') == nil"));
            // Every module must be required during start-up: the packages are closed afterwards.
            var later = core.Lua("return pcall(require, 'Later')");
            // pcall returns its status first and the error message second, so later[0] is the
            // failure and later[1] must name the module.
            Assert.Equal(false, later[0]);
            Assert.Contains("Later", (string)later[1]!);
        }
        finally
        {
            // The key would outlive this test, so it is removed even when an assertion fails.
            Application.Settings.DeleteKey("SelectFrames");
        }
    }

    /// <summary>
    /// The cases cover text that is no number, a number above the int limit of 2147483647, a null
    /// value, a null entry, rates below one, and an entry of another type.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"int","value":"abc"}""")]
    [InlineData("""{"type":"int","value":"99999999999"}""")]
    [InlineData("""{"type":"int","value":null}""")]
    [InlineData("null")]
    [InlineData("""{"type":"int","value":"-5"}""")]
    [InlineData("""{"type":"int","value":"0"}""")]
    [InlineData("""{"type":"string","value":"abc"}""")]
    public void ABrokenStoredFrameRateIsLoggedReadAs60AndDroppedWhileTheScriptsStillRun(string stored)
    {
        using var log = new LogCapture("SelectFrames");
        // The raw text is planted directly because SetInt could not produce these malformed
        // entries, and it must be there before StartUp reads the setting.
        StoredSettings.StoreRaw("SelectFrames", stored);
        using var core = new CoreFixture();
        // 7 is neither the stored value nor the fallback, so finding 60 afterwards proves that
        // start-up assigned it.
        Application.TargetFrameRate = 7;

        core.StartUp();
        core.Live.Loop.Tick();

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(core.Core.Initialization);
        Assert.Equal("start", (string)core.Lua("return trace[#trace]")[0]!);
        Assert.Equal(1.0, core.Global<double>("updates"));
        Assert.Single(log.Lines, l => l.Type == LogType.Error);
        // Saving first brings the stored document up to date, so the next check sees whether the
        // bad entry was dropped.
        Application.Settings.Save();
        Assert.False(StoredSettings.Document().ContainsKey("SelectFrames"));
    }

    [Fact]
    public void EachFrameRunsTimersVoiceAndScriptInOrderAndAScriptTimerThatFailsStopsNothingElse()
    {
        using var core = new CoreFixture();
        var order = FrameOrder(core);
        using var log = new LogCapture("timer failed");
        // Both timers fall due on the next frame. The failing one is registered first, so hearing
        // from the second shows that the error did not end the timer pass.
        core.Lua("""
            FrameTick(1, function() frameNote("failing timer"); error("timer failed") end)
            FrameTick(1, function() frameNote("later timer") end)
            """);
        // Taken as a baseline, so the check below measures one tick whatever ran before.
        var lates = core.Global<double>("lates");

        core.Live.Loop.Tick();
        Assert.Equal(["failing timer", "later timer", "voice", "script"], order);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Exception, line.Type);
        Assert.Equal(lates + 1, core.Global<double>("lates"));

        // The timers are used up after one firing, even the one that failed, so the second frame
        // holds just voice and script and logs nothing new.
        order.Clear();
        core.Live.Loop.Tick();
        Assert.Equal(["voice", "script"], order);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void AFailingStepSkipsTheRestOfThatFrameOnly()
    {
        using var core = new CoreFixture();
        var order = FrameOrder(core);
        using var log = new LogCapture("voice failed");
        var polls = 0;
        // Replaces the hook set by FrameOrder. It notes "voice" before throwing, and polls++ is 0
        // on the first call alone, so the second frame succeeds.
        core.VoiceBackEnd.Polled = () =>
        {
            order.Add("voice");
            if (polls++ == 0) throw new InvalidOperationException("voice failed");
        };
        var lates = core.Global<double>("lates");

        core.Live.Loop.Tick();
        // The script step comes after voice and is lost with it, but the late update still runs,
        // as the lates count shows.
        Assert.Equal(["voice"], order);
        Assert.Equal(LogType.Exception, Assert.Single(log.Lines).Type);
        Assert.Equal(lates + 1, core.Global<double>("lates"));

        order.Clear();
        core.Live.Loop.Tick();
        Assert.Equal(["voice", "script"], order);
    }

    /// <summary>Starts the core and records the voice poll and the scripts' "LaunchUpdate" (and any "frameNote" call) in frame order.</summary>
    static List<string> FrameOrder(CoreFixture core)
    {
        core.StartUp();
        var order = new List<string>();
        // The returned 0 tells Lua that the function leaves no results on the stack.
        core.Core.LuaEnv.Register("frameNote", l =>
        {
            order.Add(l.ToString(1));
            return 0;
        });
        // Voice is polled only while logged in, so without this login no "voice" entry would
        // appear.
        core.Voice.Login("app", "key", "player", _ => { }, "cn");
        core.VoiceBackEnd.Polled = () => order.Add("voice");
        return order;
    }

    /// <summary>
    /// The comparison is exact: only lowercase "true" makes the core wait, while "TRUE", an empty
    /// string and null start at once.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void WithTheSdkAskingForProgressTheCoreWaitsForTheScriptsAndNothingRunsPerFrameUntilThen(string? showProgress, bool waits)
    {
        using var core = new CoreFixture(showProgress);
        var fired = 0;
        // Due after one frame, but frames count only once the core is initialised. While it waits,
        // three ticks leave fired at 0; otherwise it fires once, not three times.
        new FrameTick(1, () => fired++);
        core.Voice.Login("app", "key", "player", _ => { }, "cn");
        core.StartUp();
        for (var i = 0; i < 3; i++) core.Live.Loop.Tick();

        Assert.Equal(!waits, core.Core.Initialization);
        Assert.Equal(!waits, !GameUtils.HaveBundle);
        Assert.Equal(waits ? 0 : 1, fired);
        Assert.Equal(waits ? 0 : 3, core.Global<double>("updates"));
        Assert.Equal(waits ? 0 : 3, core.Global<double>("lates"));
        Assert.Equal(waits ? 0 : 3, core.VoiceBackEnd.Calls.Count(c => c == "Poll"));
        if (!waits) return;

        // The scripts report that they are ready, which completes the held-back start-up. The next
        // tick is then the first to count, so the timer fires and updates becomes 1.
        core.Lua("TotalManager.GetInstance():OnLuaInitialization()");
        Assert.Equal("start", (string)core.Lua("return trace[#trace]")[0]!);
        Assert.False(GameUtils.HaveBundle);
        core.Live.Loop.Tick();
        Assert.Equal((1, 1.0), (fired, core.Global<double>("updates")));
    }

    [Fact]
    public void PauseResumeQuitAndLowMemoryReachTheScriptsTheSdkAndVoice()
    {
        using var core = new CoreFixture();
        core.StartUp();
        core.Voice.Login("app", "key", "player", _ => { }, "cn");
        core.Core.AddNotificationMessage(3, -1, "08:30", "daily", "come back");
        core.Core.AddNotificationMessage(4, 5, "20:00", "weekly", "raid");
        // Drops the calls made by start-up and by adding the two notifications, leaving only what
        // the pause causes.
        core.Sdk.Calls.Clear();

        core.Live.Loop.SetPaused(true);
        // Pausing clears the schedule and then submits each listed notification again, in list
        // order; resuming only clears it.
        Assert.Equal(["CleanNotification", "NotificationMessage,3", "NotificationMessage,4"], core.Sdk.Calls);
        core.Sdk.Calls.Clear();
        core.Live.Loop.SetPaused(false);
        Assert.Equal(["CleanNotification"], core.Sdk.Calls);
        // Polls are filtered out so the check does not depend on how many frames ran.
        Assert.Equal(["Pause", "Resume"], core.VoiceBackEnd.Calls.Where(c => c != "Poll"));
        Assert.Equal([2L, "ApplicationPause,true", "ApplicationPause,false"], core.Lua("return #commands, commands[1], commands[2]"));

        core.Live.Loop.NotifyLowMemory();
        Assert.Equal(1, core.Global<double>("lows"));
        CorvButton.SoundCB!(7);
        Assert.Equal("7", core.Global<string>("sounds"));

        core.Sdk.Calls.Clear();
        // With the list emptied, quitting still clears the schedule but has nothing to submit.
        core.Core.CleanNotificationList();
        core.Live.Loop.RequestQuit();
        Assert.Equal(["CleanNotification"], core.Sdk.Calls);
    }

    [Fact]
    public void DestroyingTheCoreClosesTheServerConnection()
    {
        using var core = new CoreFixture();
        core.StartUp();
        // Held from before the destruction, so a different object from GetInstance afterwards
        // shows that the old connection was given up.
        var socket = ClientSocket.GetInstance();
        EngineObject.DestroyImmediate(core.Core.SceneObject);
        Assert.NotSame(socket, ClientSocket.GetInstance());
        Assert.Null(CorvButton.SoundCB);
    }

    /// <summary>
    /// Columns are the current time, the weekday, the hour and minute, the expected moment and
    /// whether it repeats daily. Weekday -1 means daily and 0 is Sunday. On Wednesday the 7th at
    /// 21:00, weekday 3 at 20:00 has already passed, so it moves a full week to the 14th.
    /// </summary>
    public static TheoryData<string, int, string, string, bool> Dates() => new()
    {
        // Wednesday 7 January 2026.
        { "2026-01-07 09:00", -1, "08:30", "2026-01-08 08:30", true },
        { "2026-01-07 09:00", -1, "10:15", "2026-01-07 10:15", true },
        { "2026-01-07 09:00", 5, "20:00", "2026-01-09 20:00", false },
        { "2026-01-07 21:00", 3, "20:00", "2026-01-14 20:00", false },
        { "2026-01-09 21:00", 5, "20:00", "2026-01-16 20:00", false },
        { "2026-01-09 19:00", 5, "20:00", "2026-01-09 20:00", false },
        { "2026-01-10 10:00", 0, "8:05", "2026-01-11 08:05", false },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void ANotificationIsDueAtTheNextMatchingMoment(string now, int week, string time, string due, bool daily)
    {
        using var core = new CoreFixture();
        // Replacing the clock keeps the expected dates independent of the day the test runs.
        core.Core.Now = () => DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        core.Core.AddNotificationMessage(9, week, time, "title", "content");
        var scheduled = Assert.Single(core.Sdk.Scheduled);
        Assert.Equal((9, "title", "content", DateTime.Parse(due, System.Globalization.CultureInfo.InvariantCulture), daily), scheduled);
    }

    [Fact]
    public void ANotificationWithAnIdAlreadyListedChangesNothing()
    {
        using var core = new CoreFixture();
        core.Core.AddNotificationMessage(1, -1, "08:00", "first", "kept");
        core.Core.AddNotificationMessage(1, 2, "09:00", "second", "dropped");
        Assert.Single(core.Sdk.Scheduled);
        // Quitting submits the list again, so after this clear the single entry seen comes from
        // the list itself and shows that the first notification was kept.
        core.Sdk.Scheduled.Clear();
        core.Live.Loop.RequestQuit();
        var kept = Assert.Single(core.Sdk.Scheduled);
        Assert.Equal((1, "first", "kept", true), (kept.Id, kept.Title, kept.Content, kept.Repeat));
    }

    [Fact]
    public void TheScriptsReachTheNotificationListThroughLuaUtils()
    {
        using var core = new CoreFixture();
        core.StartUp();
        core.Lua("LuaUtils.AddNotificationMessage(2, -1, '07:15', 'from', 'script')");
        Assert.Equal(2, Assert.Single(core.Sdk.Scheduled).Id);

        core.Lua("LuaUtils.CleanNotificationList()");
        // Cleared after the script emptied the list, so the quit below would reveal any entry
        // still listed.
        core.Sdk.Calls.Clear();
        core.Live.Loop.RequestQuit();
        Assert.Equal(["CleanNotification"], core.Sdk.Calls);
    }

    /// <summary>
    /// The cases are a missing colon, minutes that are not a number, and an empty string.
    /// </summary>
    [Theory]
    [InlineData("0830")]
    [InlineData("08:xx")]
    [InlineData("")]
    public void ATimeThatIsNotHourAndMinuteFailsNamingTheNotification(string time)
    {
        using var core = new CoreFixture();
        var error = Assert.Throws<FormatException>(() => core.Core.AddNotificationMessage(5, -1, time, "t", "c"));
        Assert.Equal($"Notification 5: time '{time}' is not hour:minute", error.Message);
        // The time is parsed before anything reaches the SDK, so a bad one leaves no schedule
        // behind.
        Assert.Empty(core.Sdk.Scheduled);
    }
}
