/*
 * Checks the FPS component's rate measurement, its labels, its extra text and its static screen
 * log. A manual clock supplies the frame times, so rates and logged times are exact. The switches
 * are static, so they are cleared both before and after each test. The loop must be current before
 * an FPS object is created, and the labels follow the switches only when a frame runs.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace Prismel.Tests.Scripting;

[Collection(StaticState.Name)]
public sealed class FPSTests : IDisposable
{
    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;

    public FPSTests()
    {
        StaticState.Reset();
        FPS.IsScreenLog = false;
        AssetDataPath.IsFps = false;
        _loop = new EngineLoop(_clock).MakeCurrent();
    }

    public void Dispose()
    {
        FPS.IsScreenLog = false;
        AssetDataPath.IsFps = false;
        _loop.Dispose();
    }

    void Frames(int count, double seconds = 0.1)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(seconds));
            _loop.Tick();
        }
    }

    static FPS Create() => new SceneObject("FPS", typeof(FPS)).GetComponent<FPS>()!;

    static Text Label(FPS fps, string name)
    {
        var labels = new List<Text>();
        // Includes inactive children, so a hidden label can still be found and checked.
        fps.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        return labels.Single(t => t.SceneObject.Name == name);
    }

    [Fact]
    public void RateIsMeasuredOverHalfSecondWindows()
    {
        var fps = Create();

        // A window closes one frame later than the five that fill half a second: the rate is still
        // 0 after the fifth frame and 10 after the sixth. The 11 shorter frames below likewise
        // allow one more than the ten that last 0.5 s.
        Frames(5);
        Assert.Equal(0f, fps.Fps);
        Frames(1);
        Assert.Equal(10f, fps.Fps, 0.01f);
        Frames(11, 0.05);
        Assert.Equal(20f, fps.Fps, 0.01f);
    }

    [Fact]
    public void EachSecondsFrameTime_IsLoggedWithTheQualityLevel_WhileTheSwitchIsOn()
    {
        using var log = new LogCapture("FPS: ", thisThreadOnly: true);
        GraphicsSetup.QualityLevel = 3;
        Create();
        AssetDataPath.IsFps = true;

        // The first frame is not counted: seven of 0.125 s and one of 0.25 s make 1.125 s, and
        // divided by 8 that is 140.6 ms. The long frame is the one that takes the sum past a
        // second and triggers the line.
        Frames(8, 0.125);
        Frames(1, 0.25);
        AssetDataPath.IsFps = false;
        // Another 1.25 s with the switch off, long enough that a second line would appear if the
        // switch were ignored.
        Frames(10, 0.125);

        Assert.Equal(["FPS: 140.6 ms (worst 250.0 ms) at quality 3"], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void ExtraTextKeepsTheNewest26Lines()
    {
        var fps = Create();

        for (var i = 1; i <= 30; i++) fps.AddContent("line " + i);

        var lines = fps.Content.Split('\n');
        Assert.Equal(26, lines.Length);
        Assert.Equal(("line 5", "line 30"), (lines[0], lines[^1]));
        FPS.IsScreenLog = true;
        fps.AddContent("ignored");
        Assert.Equal(26, fps.Content.Split('\n').Length);
    }

    [Fact]
    public void LabelsFollowTheSwitches()
    {
        _loop.Display.SetSize(800, 600);
        var fps = Create();
        fps.AddContent("extra");
        Frames(6);
        var rate = Label(fps, "Rate");
        var content = Label(fps, "Content");
        var log = Label(fps, "Screen log");
        Assert.False(rate.Enabled || content.Enabled || log.Enabled);

        AssetDataPath.IsFps = true;
        Frames(1);
        Assert.True(rate.Enabled && content.Enabled);
        Assert.Matches(@"^fps:\d+\.\d\d$", rate.Value);
        // One glyph for each character shows that the text was laid out in full.
        Assert.Equal(rate.Value.Length, rate.Layout.Glyphs.Count);
        Assert.Equal("extra", content.Value);
        // Corner 1 is the top left and corner 3 the bottom right, with y pointing up: the label
        // starts 10 from the left and top edges and is 120 by 45.
        var corners = rate.RectTransform.GetWorldCorners();
        Assert.Equal(new Vector3(10, 600 - 10, 0), corners[1]);
        Assert.Equal(new Vector3(130, 600 - 55, 0), corners[3]);

        FPS.IsScreenLog = true;
        FPS.Log("a");
        FPS.Log("b");
        Frames(1);
        // The screen log takes the place of the rate label even though IsFps is still on.
        Assert.False(rate.Enabled);
        Assert.True(log.Enabled);
        // The label shows the newest line first, while the ScreenLog list keeps the newest last.
        Assert.StartsWith("b,", log.Value);
        Assert.Contains("\na,", log.Value);
    }

    [Fact]
    public void ScreenLogCreatesItsObjectAndKeepsTheNewest100Lines()
    {
        // With the switch off, a log call must not even create the object.
        FPS.Log("off");
        Assert.Null(SceneObject.Find("FPS"));

        FPS.IsScreenLog = true;
        Frames(12);
        FPS.Log("first");
        Frames(3);
        // Together with "first" this makes 102 entries; keeping 100 drops "first" and x0.
        for (var i = 0; i < 101; i++) FPS.Log("x" + i);

        Assert.NotNull(SceneObject.Find("FPS")?.GetComponent<FPS>());
        Assert.Equal(100, FPS.ScreenLog.Count);
        Assert.Equal("x100", FPS.ScreenLog[^1].Split(',')[0]);
        Assert.DoesNotContain(FPS.ScreenLog, l => l.StartsWith("first", StringComparison.Ordinal));
    }

    [Fact]
    public void ScreenLogLineCarriesTimeAndGap()
    {
        FPS.IsScreenLog = true;
        Frames(12);
        FPS.Log("p");
        Frames(3);
        FPS.Log("q");

        var last = FPS.ScreenLog[^1];
        // 12 + 3 frames of 0.1 s give the time 1.5, and the three since the line before give the
        // gap 0.3.
        Assert.Equal("q,1.5差0.3", last);
    }
}
