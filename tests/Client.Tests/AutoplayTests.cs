/*
 * Drives scripted steps through a real window and the event system, then checks the logged lines,
 * the screenshots and the state the steps leave behind. Both window tests build their scene and an
 * AutoplayLoop inside gl.Run, because the loop must live on the window's thread, and copy what
 * they need into outer locals that are asserted once the loop is gone. The first covers clicking,
 * typing, holding a key and giving up; the second walks a FollowedHero round a wall. The last test
 * needs no window and checks the choice of keys alone.
 */
using System.Collections;
using System.Numerics;
using Corvane.UI;
using KernoClient.Autoplay;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.Scripting;
using KernoEngine.UI;
using Label = KernoEngine.UI.Text;

namespace KernoClient.Tests;

/// <summary>The step runner and its hands on a real window: every action goes through SDL's queue and the event system.</summary>
[Collection(AutoplayWindowCollection.Name)]
public sealed class AutoplayTests(AutoplayWindow gl) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a run's folder holds just its own
    /// screenshots and the exact file list below can be compared.
    /// </summary>
    readonly string _shots = Directory.CreateTempSubdirectory("kerno-autoplay-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    /// <summary>
    /// The click comes first because typed text goes to the focused field.
    /// </summary>
    static IEnumerator TypeInto(StepContext step, string path, string text)
    {
        yield return step.ClickOn(path);
        yield return step.Hands.Type(text);
    }

    /// <summary>
    /// Ends with W still down on purpose: the key has to be let go by the runner, which the test
    /// checks after the session.
    /// </summary>
    static IEnumerator HoldW(StepContext step)
    {
        step.Hands.Hold(Key.W);
        yield break;
    }

    /// <summary>Slides its element in from the left over its first frames, as an opening panel does.</summary>
    sealed class SlideIn : Behaviour
    {
        /// <summary>
        /// Eight moves of 30 carry the element 240 units, so "Ok" travels from x = -200 to 40. It
        /// is 60 wide, so a click aimed at where it first appeared would miss it once it has
        /// settled.
        /// </summary>
        int _frames = 8;

        protected override void Update()
        {
            if (_frames-- > 0) ((RectTransform)Transform).AnchoredPosition += new Vector2(30, 0);
        }
    }

    [Fact]
    public void StepsClickTypeAndHoldKeysThroughTheWindow_AndAMissingObjectGivesItsStepUp()
    {
        List<(string Text, LogType Type)> lines = [];
        gl.Run(() =>
        {
            using var play = new AutoplayLoop(gl.Window, 0.1f);
            using var lua = new LuaState();
            lua.Expose(ScriptExposure.Configuration);
            new SceneObject("EventSystem", typeof(EventSystem));
            var menu = new SceneObject("Menu", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
            var clicks = 0;
            AutoplayLoop.Widget("Ok", menu.Transform, new Vector2(-200, 40), typeof(Image), typeof(CorvButton), typeof(SlideIn)).GetComponent<CorvButton>()!.OnClick.AddListener(_ => clicks++);
            var field = AutoplayLoop.Widget("Name", menu.Transform, new Vector2(60, -40), typeof(Image), typeof(InputField)).GetComponent<InputField>()!;
            field.TextComponent = AutoplayLoop.Widget("Text", field.Transform, Vector2.Zero, typeof(Label)).GetComponent<Label>()!;
            // A toggle reacts only on its box, off to one side of its row (its label takes no clicks).
            var post = AutoplayLoop.Widget("Post", menu.Transform, new Vector2(-60, 90), typeof(Toggle)).GetComponent<Toggle>()!;
            ((RectTransform)post.Transform).SizeDelta = new Vector2(200, 24);
            // The row spans -100 to 100 about its centre and the box 50 to 110, so a click on the
            // middle of the row would not switch the toggle.
            post.TargetGraphic = AutoplayLoop.Widget("Box", post.Transform, new Vector2(80, 0), typeof(Image)).GetComponent<Image>();
            // Asks through Lua, so the key state checked is the one scripts see.
            bool WHeld() => lua.DoString("return KernoEngine.Input.Input.GetKey(KernoEngine.Input.Key.W)", "test")[0] is true;
            // Each goal reads the scene rather than the script's progress. "press" wants exactly
            // one click, so a repeated click fails it, and "missing" can never be reached, which
            // forces the runner to give up and carry on.
            AutoplayStep[] steps =
            [
                new("press", s => s.ClickOn("Menu/Ok"), s => s.ActionsFinished && clicks == 1, 10),
                new("toggle", s => s.ClickOn("Menu/Post"), _ => post.IsOn, 10),
                new("type", s => TypeInto(s, "Menu/Name", "héllo 中"), _ => field.Text == "héllo 中", 10),
                new("missing", s => s.ClickOn("Menu/Nothing"), _ => false, 10),
                new("keys", HoldW, _ => WHeld(), 10),
            ];

            play.Play(steps, new ShotWriter(_shots), 400);
            // What the session queued in its last frame, such as the release of W, reaches the
            // input state only when the window is pumped again.
            play.Frame();

            Assert.False(WHeld());
            lines = play.Lines;
        });

        // The whole sequence is compared: a step given up is left out of the count, 4 of 5, yet
        // the one after it still runs.
        Assert.Equal(
        [
            "Autoplay: step press", "Autoplay: press done",
            "Autoplay: step toggle", "Autoplay: toggle done",
            "Autoplay: step type", "Autoplay: type done",
            "Autoplay: step missing", "Autoplay: missing gave up after 3 s (no 'Menu/Nothing' on screen)",
            "Autoplay: step keys", "Autoplay: keys done",
            "Autoplay: finished, 4 of 5 steps done",
        ], lines.Select(l => l.Text));
        Assert.Equal(LogType.Warning, lines.Single(l => l.Text.Contains("gave up")).Type);
        // The step given up gets its picture too, numbered by its place in the list. Sorting is
        // needed because the folder listing has no promised order.
        Assert.Equal(["01-press.png", "02-toggle.png", "03-type.png", "04-missing.png", "05-keys.png"],
            Directory.GetFiles(_shots).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(Directory.GetFiles(_shots), f => Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(f)[..4]));
    }

    [Fact]
    public void TheWalkerSlidesPastAWall_AndLearnsWhichWayTheCameraTurns()
    {
        List<(string Text, LogType Type)> lines = [];
        float yaw = 0;
        gl.Run(() =>
        {
            // At the hero's 5 units a second a frame of 0.05 s moves it 0.25, too little to jump
            // the wall, which is 1 deep.
            using var play = new AutoplayLoop(gl.Window, 0.05f);
            var hero = new SceneObject("Player", typeof(FollowedHero)).GetComponent<FollowedHero>()!;
            hero.Camera = new SceneObject("Main Camera").Transform;
            // Straight ahead lies the wall, from z = 4.5 to 5.5 and 2 to either side, so the
            // walker has to slide sideways before it can get to z = 12.
            Vector3 Ahead() => new(0, 0, 12);
            Vector3 Behind() => new(0, 0, -10);
            bool Near(Vector3 goal) => Vector3.Distance(hero.Transform.Position, goal) < 1.5f;
            AutoplayStep[] steps =
            [
                new("ahead", s => new Walker(s).To(Ahead, 1), _ => Near(Ahead()), 30),
                new("behind", s => new Walker(s).To(Behind, 1), _ => Near(Behind()), 30),
            ];

            play.Play(steps, null, 2000);

            lines = play.Lines;
            // Yaw adds up without wrapping, hence the remainder taken below: -200, for example,
            // folds to 160 and counts as turned round.
            yaw = hero.Yaw;
        });

        Assert.Equal(["Autoplay: step ahead", "Autoplay: ahead done", "Autoplay: step behind", "Autoplay: behind done", "Autoplay: finished, 2 of 2 steps done"],
            lines.Select(l => l.Text));
        // Going back, the camera was turned round to face the way rather than the hero walking backwards.
        Assert.InRange(MathF.Abs(MathF.IEEERemainder(yaw, 360)), 120, 180);
    }

    /// <summary>
    /// With the camera looking along (1, 0), its right is (0, -1), so a point at (0, 1) lies to the
    /// left and gives A. The point (1, -0.2) is only slightly to the right and gives W alone; a
    /// point at no distance gives no key.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 1, "W")]
    [InlineData(0, 1, 1, 1, "D W")]
    [InlineData(0, 1, -1, 0, "A")]
    [InlineData(0, 1, 0, -1, "S")]
    [InlineData(0, 1, -1, -1, "A S")]
    [InlineData(0, 1, 0, 0, "")]
    [InlineData(1, 0, 0, 1, "A")]
    [InlineData(1, 0, 1, -0.2, "W")]
    [InlineData(-1, 0, 0, 1, "D")]
    public void TheKeysTowardAPoint_FollowTheCamerasView(float lookX, float lookZ, float x, float z, string keys)
    {
        // The downward tilt here and the height of 5 in the point must not change the keys: only
        // the ground directions count.
        var forward = new Vector3(lookX, -0.4f, lookZ);
        var right = new Vector3(lookZ, 0, -lookX);

        Assert.Equal(keys, string.Join(' ', Steering.KeysToward(forward, right, new Vector3(x, 5, z)).Order()));
    }
}
