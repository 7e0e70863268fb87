/*
 * Runs the sample autoplay session against a scene built by hand and checks the log it leaves.
 * BuildGame makes the views, hero, lake and dummy, and wires the widgets to log lines or to views
 * being shown and hidden, while the nested behaviours watch the mouse and the camera and log what
 * they see. The test then compares two records with exact lists: the step lines the loop keeps,
 * and the game's own lines caught through Log.MessageReceived.
 */
using System.Numerics;
using KernoClient.Autoplay;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Input;
using KernoEngine.Rendering;
using KernoEngine.UI;
using Input = KernoEngine.Input.Input;
using Label = KernoEngine.UI.Text;

namespace KernoClient.Tests;

/// <summary>
/// The sample session against a stand-in for the game, built from the object names and log lines the game's
/// screens and world use: a start view, a login panel, a hero at the spawn, a lake, a dummy, the chat, the settings.
/// </summary>
[Collection(AutoplayWindowCollection.Name)]
public sealed class SampleSessionTests(AutoplayWindow gl)
{
    static readonly Vector3 Spawn = new(0, 0, -30);
    static readonly Vector3 LakeCentre = new(0, 0, 32);
    const float LakeRadius = 20;
    static readonly Vector3 DummyPlace = new(-29, 0, -19);

    static SceneObject View(string name, bool active = true)
    {
        var view = new SceneObject(name, typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        view.SetActive(active);
        return view;
    }

    static T Add<T>(SceneObject view, string name, float x, float y) where T : Component =>
        AutoplayLoop.Widget(name, view.Transform, new Vector2(x, y), typeof(Image), typeof(T)).GetComponent<T>()!;

    /// <summary>
    /// The typed text is drawn by a label of its own, so a child widget is made under the field and
    /// handed over as TextComponent.
    /// </summary>
    static InputField Field(SceneObject view, string name, float x, float y)
    {
        var field = Add<InputField>(view, name, x, y);
        field.TextComponent = AutoplayLoop.Widget("Text", field.Transform, Vector2.Zero, typeof(Label)).GetComponent<Label>()!;
        return field;
    }

    /// <summary>Lake bed: five metres deep in the middle, rising to the shore.</summary>
    static float Ground(float x, float z)
    {
        // Distance is taken on the ground plane only. The bed rises in a straight line: -5 at the
        // centre, -5 * (1 - 10/20) = -2.5 ten metres out, and 0 from the shore at 20 outwards.
        var fromCentre = new Vector2(x - LakeCentre.X, z - LakeCentre.Z).Length();
        return fromCentre < LakeRadius ? -5 * (1 - fromCentre / LakeRadius) : 0;
    }

    /// <summary>The training dummy takes a hit from the left button when the hero stands by it, and falls at the third.</summary>
    sealed class Dummy : Behaviour
    {
        /// <summary>
        /// Set by BuildGame after the component is made; Update reads it without a null check.
        /// </summary>
        public Transform Hero = null!;
        int _hits;

        protected override void Update()
        {
            // A press counts in the frame it goes down, so holding the button gives one hit. The
            // reach is exclusive: a hero exactly 2.5 away misses.
            if (!Input.GetMouseButtonDown((int)MouseButton.Left) || Vector3.Distance(Hero.Position, Transform.Position) >= 2.5f) return;
            Log.Info("Combat: hit Dummy 1");
            // The test for exactly three logs the fall once, though later hits go on counting and
            // logging.
            if (++_hits == 3) Log.Info("Combat: Dummy 1 fell");
        }
    }

    /// <summary>The lake tells when the camera goes below its surface and comes back up, as the game's water does.</summary>
    sealed class Water : Behaviour
    {
        public Transform Camera = null!;
        bool _under;

        protected override void Update()
        {
            // The surface is the lake object's own height, and a camera level with it counts as
            // above water. Since _under starts false, a line is logged only on a crossing, and a
            // camera that starts above logs nothing.
            var under = Camera.Position.Y < Transform.Position.Y;
            if (under != _under) Log.Info(under ? "Water: under water" : "Water: above water");
            _under = under;
        }
    }

    /// <summary>
    /// Builds the whole scene before the first step is played. Only the start view is shown at
    /// first; the other views and the world appear through the click handlers wired here.
    /// </summary>
    void BuildGame()
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var start = View("StartView");
        var login = View("LoginPanel", active: false);
        Add<Button>(start, "StartButton", -120, 90).OnClick.AddListener(() => login.SetActive(true));
        var account = Field(login, "Account", -100, 60);
        // The leftover text makes the session replace the field's content: typing after it would
        // log a login name that differs from the expected account.
        account.Text = "kept from before";

        // The login handler captures this list while it is still empty. It is filled further down,
        // before any click can run the handler.
        var world = new List<SceneObject>();
        var hud = View("WorldHud", active: false);
        var settings = View("SettingsPanel", active: false);
        var chat = View("ChatPanel", active: false);
        Add<Button>(login, "LoginButton", -100, 20).OnClick.AddListener(() =>
        {
            Log.Info($"Login: logged in as {account.Text} on Dev");
            start.SetActive(false);
            login.SetActive(false);
            // The settings panel is left out, as it opens from its own button on the HUD.
            foreach (var part in world.Append(hud).Append(chat)) part.SetActive(true);
            Log.Info("World: shown");
        });

        var hero = new SceneObject("Player", typeof(FollowedHero));
        hero.Transform.Position = Spawn;
        var walker = hero.GetComponent<FollowedHero>()!;
        // The hero and the water share this one camera transform, so the camera the hero is given
        // is the one tested against the surface.
        walker.Camera = new SceneObject("Main Camera").Transform;
        walker.GroundHeight = Ground;
        var lake = new SceneObject("Lake", typeof(MeshFilter), typeof(MeshRenderer), typeof(Water));
        lake.Transform.Position = LakeCentre;
        lake.GetComponent<Water>()!.Camera = walker.Camera;
        // The bounds have no height, so the water lies flat at the lake object's position, the
        // level Water compares with.
        lake.GetComponent<MeshFilter>()!.SharedMesh = new Mesh("Water") { Bounds = new Bounds(Vector3.Zero, new Vector3(LakeRadius, 0, LakeRadius)) };
        var dummy = new SceneObject("Dummy 1", typeof(Dummy));
        dummy.Transform.Position = DummyPlace;
        dummy.GetComponent<Dummy>()!.Hero = hero.Transform;
        world.AddRange([hero, walker.Camera.SceneObject, lake, dummy]);
        // Hidden once everything is wired; the login handler walks the same list to show it.
        foreach (var part in world) part.SetActive(false);

        Add<Button>(hud, "SettingsButton", 120, 100).OnClick.AddListener(() => settings.SetActive(true));
        Add<Button>(settings, "QualityHigh", 120, 60).OnClick.AddListener(() => Log.Info("Settings: quality 3"));
        Add<Toggle>(settings, "Post", 120, 30).OnValueChanged.AddListener(on => Log.Info("Settings: post effects " + (on ? "on" : "off")));
        Add<Button>(settings, "CloseButton", 120, 0).OnClick.AddListener(() => settings.SetActive(false));

        var input = Field(chat, "Input", -90, -100);
        input.OnSubmit.AddListener(text => Log.Info("Chat: sent " + text));
        // The item is added to whatever the field holds, so the sent line ends in "[Sword]" only
        // when this button is clicked after typing and before submitting.
        Add<Button>(chat, "ItemButton", 20, -100).OnClick.AddListener(() => input.Text += "[Sword]");
        Add<Button>(chat, "VoiceButton", 90, -100).OnClick.AddListener(() => Log.Info("Voice: joined team room"));
    }

    [Fact]
    public void EveryStepReachesItsGoal_OnTheNamesAndLinesTheGameUses()
    {
        var game = new List<string>();
        // Keeps three kinds of line and drops the rest, such as combat, water and voice, so the
        // final list stays at four entries. The lock guards the list should a message come from
        // another thread.
        void Keep(string text, string _, LogType type)
        {
            if (text.StartsWith("Login:", StringComparison.Ordinal) || text.StartsWith("Chat:", StringComparison.Ordinal)
                || text.StartsWith("Settings: post", StringComparison.Ordinal)) lock (game) game.Add(text);
        }
        List<(string Text, LogType Type)> lines = [];
        // The event is static and outlives the test, so the handler is taken off in the finally
        // block even when the run throws.
        Log.MessageReceived += Keep;
        try
        {
            gl.Run(() =>
            {
                using var play = new AutoplayLoop(gl.Window, 0.05f);
                BuildGame();
                play.Play(SampleSession.Steps, null, 6000);
                // Taken before the loop is disposed, so that the lines can be checked outside the
                // window's run.
                lines = play.Lines;
            });
        }
        finally { Log.MessageReceived -= Keep; }

        // Each name gives a start and a done line, so eight names make 16 lines and the closing
        // one makes 17. Order counts, and an extra or missing line fails.
        Assert.Equal(
            [.. new[] { "login", "world", "lake", "under water", "fight", "chat", "settings", "voice" }.SelectMany(s => (string[])[$"Autoplay: step {s}", $"Autoplay: {s} done"]),
                "Autoplay: finished, 8 of 8 steps done"],
            lines.Select(l => l.Text));
        // The toggle must be switched twice, first on and then off, for both lines to appear in
        // this order.
        Assert.Equal(
            [$"Login: logged in as {SampleSession.Account} on Dev", $"Chat: sent {SampleSession.ChatLine}[Sword]", "Settings: post effects on", "Settings: post effects off"],
            game);
    }
}
