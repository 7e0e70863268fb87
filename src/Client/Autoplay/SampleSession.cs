using System.Collections;
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.Platform;
using KernoEngine.Rendering;

namespace KernoClient.Autoplay;

/// <summary>
/// The sample game played without a person: log in, look around, walk to the lake and into it, fight a dummy,
/// chat with an item link, switch the quality and post effects, join the voice room. It finds what it needs by
/// the names the game gives its objects and reads their places as a player reads the screen.
/// </summary>
public static class SampleSession
{
    public const string Account = "autoplay";
    public const string ChatLine = "Hello from the autoplay ";

    const float FirstScreenSeconds = 60f;
    const float ShoreMetres = 2f;

    public static IReadOnlyList<AutoplayStep> Steps { get; } =
    [
        new("login", LogIn, s => s.Saw("World: shown") || SceneLookup.Find("Player") is not null, 90),
        new("world", LookAround, s => s.ActionsFinished, 15),
        new("lake", WalkToLake, s => s.ActionsFinished, 40),
        new("under water", WalkUnderWater, s => s.Saw("Water: under water"), 30),
        new("fight", Fight, s => s.Saw("Combat: Dummy 1 fell"), 40),
        new("chat", Chat, s => s.ActionsFinished && s.Saw("Chat: sent"), 20),
        new("settings", Settings, s => s.ActionsFinished && s.Saw("Settings: quality") && s.Saw("Settings: post effects"), 20),
        new("voice", JoinVoice, s => s.Saw("Voice: joined team room"), 20),
    ];

    /// <summary>
    /// Plays the session in the window of <paramref name="injector"/>, writing screenshots when a folder is given,
    /// and quits the client once the last step's screenshot is written.
    /// </summary>
    public static void Start(InputInjector injector, string? shotsFolder)
    {
        var session = new SceneObject("Autoplay", typeof(StepRunner));
        session.KeepAcrossScenes();
        var runner = session.GetComponent<StepRunner>()!;
        var playing = runner.Play(Steps, injector, shotsFolder is null ? null : new ShotWriter(shotsFolder));
        runner.StartRoutine(QuitAfter(playing));
    }

    static IEnumerator QuitAfter(Routine playing)
    {
        while (!playing.IsFinished) yield return null;
        Application.Quit();
    }

    static IEnumerator LogIn(StepContext step)
    {
        var start = step.Await("StartButton", FirstScreenSeconds);
        yield return start;
        yield return step.Hands.Click(start.Found!);
        // A build without a login panel opens the world from the start button.
        while (SceneLookup.Find("LoginPanel/Account") is null && !step.Saw("World: shown")) yield return null;
        if (SceneLookup.Find("LoginPanel/Account") is not { } account) yield break;
        yield return step.Hands.Click(account);
        // A name kept from an earlier session is replaced, not added to.
        yield return step.Hands.Press(Key.LeftControl, Key.A);
        yield return step.Hands.Type(Account);
        // The panel with the name typed in; once logged in, it is gone.
        step.TakeShot();
        yield return step.ClickOn("LoginPanel/LoginButton");
    }

    static IEnumerator LookAround(StepContext step)
    {
        yield return step.Await("Player");
        var camera = step.Await("Main Camera");
        yield return camera;
        var view = camera.Found!.Transform;
        var before = view.Forward;
        var centre = AutoplayHands.ScreenCentre;
        yield return step.Hands.Drag(MouseButton.Right, centre, new Vector2(240, 0), 30);
        if (MathF.Abs(Steering.YawBetween(before, view.Forward)) < 10) step.GiveUp("the camera did not turn with the mouse");
        yield return step.Hands.Drag(MouseButton.Right, centre, new Vector2(-120, 40), 20);
        yield return step.Hands.Scroll(2);
        yield return step.Hands.Scroll(-2);
    }

    static IEnumerator WalkToLake(StepContext step)
    {
        var lake = step.Await("Lake");
        yield return lake;
        var water = lake.Found!;
        var radius = SurfaceRadius(water);
        if (radius is null)
        {
            step.GiveUp("no 'Lake' surface drawn");
            yield break;
        }
        yield return new Walker(step).To(() => water.Transform.Position, radius.Value + ShoreMetres);
    }

    static IEnumerator WalkUnderWater(StepContext step)
    {
        var lake = step.Await("Lake");
        yield return lake;
        var water = lake.Found!;
        yield return new Walker(step).To(() => water.Transform.Position, 1);
        // Still above the surface: zoom in and tilt the camera ever further, one way and then the other, as a
        // player tries who does not know which way the camera goes down.
        var centre = AutoplayHands.ScreenCentre;
        for (var sweep = 1; ; sweep++)
        {
            yield return step.Hands.Scroll(2);
            var pixels = Math.Min(80 * sweep, 300) * (sweep % 2 == 0 ? -1 : 1);
            yield return step.Hands.Drag(MouseButton.Right, centre, new Vector2(0, pixels), 10);
        }
    }

    static IEnumerator Fight(StepContext step)
    {
        var dummy = step.Await("Dummy 1");
        yield return dummy;
        var target = dummy.Found!;
        var walker = new Walker(step);
        while (true)
        {
            yield return walker.To(() => target.Transform.Position, 1.6f);
            yield return step.Hands.ClickAt(AutoplayHands.ScreenCentre);
            yield return new WaitForSecondsRealtime(0.35f);
        }
    }

    static IEnumerator Chat(StepContext step)
    {
        SceneObject? input = null;
        yield return step.ClickOn("ChatPanel/Input", found => input = found);
        yield return step.Hands.Type(ChatLine);
        yield return step.ClickOn("ChatPanel/ItemButton");
        // The item button took the focus; back into the input to send.
        yield return step.Hands.Click(input!);
        yield return step.Hands.Press(Key.Enter);
    }

    static IEnumerator Settings(StepContext step)
    {
        yield return step.ClickOn("WorldHud/SettingsButton");
        foreach (var path in (string[])["SettingsPanel/QualityHigh", "SettingsPanel/Post", "SettingsPanel/Post"])
        {
            yield return step.ClickOn(path);
            yield return new WaitForSecondsRealtime(0.3f);
        }
        step.TakeShot();
        yield return step.ClickOn("SettingsPanel/CloseButton");
    }

    static IEnumerator JoinVoice(StepContext step) => step.ClickOn("ChatPanel/VoiceButton");

    /// <summary>Half the smaller side of the drawn water surface on the ground, or null when nothing is drawn.</summary>
    static float? SurfaceRadius(SceneObject lake)
    {
        var renderers = new List<Renderer>();
        lake.GetComponentsInChildren(renderers);
        if (renderers.Count == 0) return null;
        var bounds = renderers.Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        return MathF.Min(bounds.Extents.X, bounds.Extents.Z);
    }
}
