/*
 * Drives the hero's gameplay scripts with made-up input and checks what comes of it in positions,
 * animations and log lines. Each test builds a Game on the GL thread: it logs in through
 * SampleWorldTests.OpenWorld, waits for the player and then advances time only through
 * Game.Frames. Input written between two calls of Frames takes effect in the next one, so a test
 * sets keys or pointer, runs frames, and reads the scene. The expected distances rest on frames of
 * a tenth of a second.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.Physics;
using Prismel.Tests.Render;

namespace Prismel.Tests.Scripting.SampleWorld;

/// <summary>
/// The hero's side of the sample world as its scripts run it through the bridge with the real exposure lists:
/// keys and mouse buttons go into the loop's input state, and each frame calls the gameplay's per-frame functions
/// after the engine's frame, as the entry module does.
/// </summary>
[Collection(RenderGLCollection.Name)]
public sealed class SampleGameplayTests(RenderGL gl)
{
    /// <summary>
    /// A screen point the tests take to be clear of the interface: the sword test expects a click
    /// here to swing and a click on a HUD button not to.
    /// </summary>
    static readonly Vector2 OverTheWorld = new(48, 8);

    /// <summary>
    /// Owns one opened world and its log for the length of a test. Scripts and engine only move on
    /// when Frames is called, so a test can set up a situation between two calls without anything
    /// happening meanwhile.
    /// </summary>
    sealed class Game : IDisposable
    {
        readonly SampleWorldScene _scene = new();

        /// <summary>
        /// The script global Gameplay is set first because Frames calls it by that name. Opening
        /// the world and waiting for the player run the scene's own frames, so the gameplay's
        /// functions are first called by the last line here.
        /// </summary>
        public Game()
        {
            _scene.Lua.DoString("Gameplay = require 'world/Gameplay'", "test");
            SampleWorldTests.OpenWorld(_scene);
            // From here on: the harness's core, which has no script packages to open, has had its say.
            Log = new LogCapture("", thisThreadOnly: true);
            // The player may appear some frames after the world; Hero dereferences the look-up
            // without a check, so nothing may use it before this holds.
            _scene.Until(() => SceneObject.Find("Player") is not null);
            Input.PointerMoved(OverTheWorld);
            Frames(1);
        }

        public LogCapture Log { get; }
        public InputState Input => _scene.Loop.Input;
        /// <summary>
        /// Looked up by name on each access rather than kept.
        /// </summary>
        public Transform Hero => SceneObject.Find("Player")!.Transform;

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // The engine ticks first, so the scripts' Update sees this frame's input and time,
                // and LateUpdate follows once Update has moved things.
                _scene.Frames(1);
                _scene.Lua.DoString("Gameplay.Update() Gameplay.LateUpdate()", "frame");
            }
        }

        /// <summary>Stands the hero a metre and a half before <paramref name="target"/>, facing it but for <paramref name="turnedAway"/> degrees.</summary>
        public void Face(string target, float turnedAway = 0)
        {
            // Only the direction on the ground counts, so a target higher or lower doesn't tilt
            // the hero. The hero must not already stand on the target's spot, as normalising a
            // zero vector gives NaN.
            var at = SceneObject.Find(target)!.Transform.Position;
            var towards = Vector3.Normalize(new Vector3(at.X, 0, at.Z) - new Vector3(Hero.Position.X, 0, Hero.Position.Z));
            // The direction has no Y, so the hero also takes over the target's height.
            Hero.Position = at - towards * 1.5f;
            // Yaw 0 looks along +Z, hence X before Z in Atan2: a target due +X gives Atan2(1, 0),
            // which is 90 degrees.
            Hero.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(towards.X, towards.Z) + turnedAway * MathUtil.Deg2Rad);
            Frames(1);
        }

        /// <summary>One click of the left button, then frames until the swing is over.</summary>
        public void Swing()
        {
            // Down and up fall in different frames so that the scripts see both. With the twelve
            // frames after the release a swing takes 1.3 s in all.
            Input.ButtonDown(MouseButton.Left, OverTheWorld);
            Frames(1);
            Input.ButtonUp(MouseButton.Left, OverTheWorld);
            Frames(12);
        }

        public void Dispose()
        {
            Log.Dispose();
            _scene.Dispose();
        }
    }

    /// <summary>
    /// Keeps the logged order across the tags, so lines of different tags can be compared as one
    /// sequence. The colon and space keep a longer word that begins like the tag from matching.
    /// </summary>
    static IEnumerable<string> Said(LogCapture log, params string[] tags) =>
        log.Lines.Select(l => l.Text).Where(t => tags.Any(tag => t.StartsWith(tag + ": ", StringComparison.Ordinal)));

    /// <summary>
    /// What is set up round the hero before W goes down.
    /// </summary>
    public enum Before { Nothing, AWall, ALedge, TypingInAField }

    /// <summary>
    /// Ten frames are one second, so 5 m means a run at 5 m/s. The wall's centre is 2.5 m ahead and
    /// it is 0.4 m thick, so its near face is at 2.3 m and the hero stops 0.4 m short of it, at 1.9
    /// m.
    /// </summary>
    [Theory]
    [InlineData(Before.Nothing, 5f)]
    [InlineData(Before.AWall, 1.9f)]
    [InlineData(Before.ALedge, 5f)]
    [InlineData(Before.TypingInAField, 0f)]
    public void HoldingWRunsTheHeroAwayFromTheCameraOnTheGroundAndDownALedgeUntilAWallStopsItButNotWhileTyping(Before before, float travelled)
    {
        gl.Run(() =>
        {
            using var game = new Game();
            // Taken before the ledge case lifts the hero, so the distances below are measured from
            // the spot on the ground in each case.
            var start = game.Hero.Position;
            if (before == Before.AWall)
            {
                var block = new SceneObject("Test wall", typeof(BoxCollider));
                block.Transform.Position = start + new Vector3(0, 1, 2.5f);
                block.GetComponent<BoxCollider>()!.Size = new Vector3(4, 2, 0.4f);
            }
            if (before == Before.ALedge)
            {
                // The hero starts on a block 4 m high whose north edge lies half a metre ahead.
                var block = new SceneObject("Test ledge", typeof(BoxCollider));
                // Centred 1.5 m behind the start and 4 m long, the block ends at -1.5 + 2 = 0.5 m
                // ahead; centred 2 m up and 4 m high, its top is at 4 m.
                block.Transform.Position = start + new Vector3(0, 2, -1.5f);
                block.GetComponent<BoxCollider>()!.Size = new Vector3(4, 4, 4);
                game.Hero.Position = start + new Vector3(0, 4, 0);
            }
            if (before == Before.TypingInAField)
                KernoEngine.UI.EventSystem.Current!.SetSelected(new SceneObject("Chat input", typeof(KernoEngine.UI.RectTransform), typeof(KernoEngine.UI.InputField)));

            game.Input.KeyDown(Key.W);
            game.Frames(10);
            // Asked while W is still down; the frames after the release would no longer show
            // whether the hero ran.
            var running = game.Hero.SceneObject.GetComponent<KernoEngine.Animation.Animation>()!.IsPlaying("Run");
            game.Input.KeyUp(Key.W);
            game.Frames(3);

            var moved = game.Hero.Position - start;
            Assert.Equal((0f, -30f), (start.X, start.Z));
            Assert.Equal(travelled > 0, running);
            Assert.Equal(travelled, moved.Z, 0.1f);
            Assert.Equal(0f, moved.X, 0.01f);
            // The ray starts a metre above the hero's origin, so a hit at distance 1 puts the feet
            // on the ground. The mask leaves out the hero's own layer, or the ray could hit the
            // hero. In the ledge case this shows the fall has ended.
            Assert.True(Physics.Raycast(game.Hero.Position + Vector3.UnitY, -Vector3.UnitY, out var ground, 2, ~(1 << game.Hero.SceneObject.Layer)), "no ground under the hero");
            Assert.Equal(1f, ground.Distance, 0.01f);
            Assert.True(Vector3.Dot(game.Hero.Forward, Vector3.UnitZ) > 0.99f, $"the hero faces {game.Hero.Forward}");
            var camera = SceneObject.Find("Main Camera")!.Transform.Position;
            Assert.True(camera.Z < game.Hero.Position.Z - 2, $"the camera at {camera} is not behind the hero at {game.Hero.Position}");
        });
    }

    /// <summary>
    /// A drag of 360 turns the camera 90 degrees, a quarter of a degree per unit. Scrolling by 2
    /// takes 1.6 m off the 6 m, 0.8 m per unit; scrolling by -20 would add 16 m at that rate but
    /// ends at the far limit of 12 m.
    /// </summary>
    [Theory]
    [InlineData(360f, 0f, 90f, 6f)]
    [InlineData(-180f, 0f, -45f, 6f)]
    [InlineData(0f, 2f, 0f, 4.4f)]
    [InlineData(0f, -20f, 0f, 12f)]
    public void DraggingWithTheRightButtonTurnsTheCameraRoundTheHeroTheWheelZoomsAndWLeadsWhereTheCameraLooks(float drag, float wheel, float yaw, float distance)
    {
        gl.Run(() =>
        {
            using var game = new Game();
            game.Input.ButtonDown(MouseButton.Right, OverTheWorld);
            // The press gets a frame of its own, so the whole move falls in a frame that finds the
            // button already down.
            game.Frames(1);
            game.Input.PointerMoved(OverTheWorld + new Vector2(drag, 0));
            game.Input.Scrolled(new Vector2(0, wheel));
            game.Frames(1);
            game.Input.ButtonUp(MouseButton.Right, OverTheWorld + new Vector2(drag, 0));
            game.Frames(2);
            var camera = SceneObject.Find("Main Camera")!.Transform;
            var pivot = game.Hero.Position + new Vector3(0, 1.5f, 0);
            // Taken after the turn, so the run measured from here goes wholly in the new
            // direction.
            var start = game.Hero.Position;

            game.Input.KeyDown(Key.W);
            game.Frames(4);

            var looks = Vector3.Normalize(camera.Forward with { Y = 0 });
            // The same yaw convention as in Face: 0 is +Z, 90 is +X, and -45 is about (-0.71, 0,
            // 0.71).
            var expected = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0, MathF.Cos(yaw * MathUtil.Deg2Rad));
            Assert.True(Vector3.Dot(looks, expected) > 0.999f, $"the camera looks along {looks}, not {expected}");
            // The pivot was taken before the run, so the hero's way since is added: the camera has
            // to keep its distance while following.
            Assert.Equal(distance, Vector3.Distance(camera.Position, pivot + (game.Hero.Position - start)), 0.05f);
            Assert.True(Vector3.Dot(Vector3.Normalize(game.Hero.Position - start), expected) > 0.999f, $"the hero ran {game.Hero.Position - start}");
        });
    }

    /// <summary>The camera looks 16 degrees down from 6 m behind the pivot; its probe is a quarter of a metre wide.</summary>
    [Theory]
    [InlineData(3f, 2.657f)]
    [InlineData(0.8f, 1.2f)]
    public void AWallBehindTheHeroPullsTheCameraInBeforeItButNeverIntoTheHero(float behind, float distance)
    {
        gl.Run(() =>
        {
            using var game = new Game();
            var wall = new SceneObject("Test wall", typeof(BoxCollider));
            // At 3 m behind, the near face is at 2.9 m and a probe centre held 0.25 m off it is at
            // 2.65 m, which is 2.65 / cos 16° = 2.757 m along the slanted line; the expected 2.657
            // m leaves another 0.1 m. At 0.8 m the same sum gives about 0.37 m, so the lower limit
            // of 1.2 m applies.
            wall.Transform.Position = game.Hero.Position - new Vector3(0, 0, behind);
            wall.GetComponent<BoxCollider>()!.Size = new Vector3(4, 8, 0.2f);
            game.Frames(1);

            var camera = SceneObject.Find("Main Camera")!.Transform.Position;
            Assert.Equal(distance, Vector3.Distance(camera, game.Hero.Position + new Vector3(0, 1.5f, 0)), 0.02f);
        });
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("WorldHud/SettingsButton", false)]
    public void TheLeftButtonSwingsTheSwordWithItsTrailOnlyOutsideTheInterface(string? over, bool swings)
    {
        gl.Run(() =>
        {
            using var game = new Game();
            var trail = game.Hero.Find("Sword trail")!.SceneObject.GetComponent<WeaponTrail.WeaponTrailBase>()!;
            var at = over is null ? OverTheWorld : SampleScreens.SampleScreensTests.PointOn(over);
            game.Input.PointerMoved(at);
            game.Frames(1);

            game.Input.ButtonDown(MouseButton.Left, at);
            // Three frames in, the swing is under way; ten more bring it to the 13 frames that
            // Swing also allows, when the trail must have stopped.
            game.Frames(3);
            var swinging = (trail.IsUpdating, game.Hero.SceneObject.GetComponent<KernoEngine.Animation.Animation>()!.IsPlaying("Attack"));
            game.Frames(10);

            Assert.Equal((swings, swings), swinging);
            Assert.False(trail.IsUpdating);
        });
    }

    [Fact]
    public void TheQuestStartsInItsZoneAndEndsWhenEachDummyFellToItsThirdBlowThenTheDummiesStandAgain()
    {
        gl.Run(() =>
        {
            using var game = new Game();
            var log = game.Log;
            // The transform is kept to the end: the closing check that it is back at its first
            // position shows that the same dummy stood up again.
            var head = SceneObject.Find("Dummy 1")!.Transform.Find("Figure/Post/Sack/Head")!;
            var standing = head.Position;

            var fallenHeads = new List<float>();
            foreach (var dummy in new[] { "Dummy 1", "Dummy 2", "Dummy 3" })
            {
                game.Face(dummy);
                for (var blow = 0; blow < 3; blow++) game.Swing();
                // Read straight after the third blow, because a fallen dummy gets up again while
                // the test goes on with the next ones.
                fallenHeads.Add(SceneObject.Find(dummy)!.Transform.Find("Figure/Post/Sack/Head")!.Position.Y);
            }
            // Another 6.5 s, time enough for the last dummy to stand again.
            game.Frames(65);

            // Three hits and then the fall, for each dummy in turn. Comparing the full sequence
            // also rules out a fourth hit, a fall before the third blow and a quest that ends
            // early.
            string[] Blows(string dummy) => [.. Enumerable.Repeat($"Combat: hit {dummy}", 3), $"Combat: {dummy} fell"];
            Assert.Equal(["Quest: started training", .. Blows("Dummy 1"), .. Blows("Dummy 2"), .. Blows("Dummy 3"), "Quest: completed training"],
                Said(log, "Quest", "Combat"));
            // Fallen to the terrain, and not through it.
            Assert.All(fallenHeads, y => Assert.InRange(y, 0f, standing.Y - 0.5f));
            Assert.Equal(standing, head.Position);
            Assert.Equal(3, Said(log, "Dummies").Count());
            Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        });
    }

    /// <summary>
    /// At 150 degrees the hero starts with the back nearly to the crate, so the blow lands only if
    /// the hero is turned first.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(150f)]
    public void ABlowBreaksACrateIntoPiecesThatFlyAwayFromTheHeroWhoTurnsToTheCrateFirst(float turnedAway)
    {
        gl.Run(() =>
        {
            using var game = new Game();
            var crate = SceneObject.Find("Prop 1")!.GetComponent<Destructable>()!;
            game.Frames(1);
            // Positions are paired with the pieces by index, so the order of Pieces must stay the
            // same until they are compared below.
            var before = crate.Pieces.Select(p => p.Transform.Position).ToArray();

            game.Face("Prop 1", turnedAway);
            game.Swing();

            var away = Vector3.Normalize((crate.Transform.Position - game.Hero.Position) with { Y = 0 });
            Assert.Equal(["Combat: hit Prop 1", "Combat: Prop 1 broke"], Said(game.Log, "Combat"));
            Assert.True(Vector3.Dot(game.Hero.Forward, away) > 0.99f, $"the hero faces {game.Hero.Forward}, the crate lies {away}");
            Assert.All(crate.Pieces, p => Assert.False(p.AttachedRigidbody!.IsKinematic));
            // The dot product counts only movement along the line away from the hero: a piece
            // flying sideways adds 0, one flying back a negative number. The average is tested
            // because single pieces may hardly move.
            var pushed = crate.Pieces.Select((p, i) => Vector3.Dot(p.Transform.Position - before[i], away)).ToArray();
            Assert.True(pushed.Average() > 0.3f, $"the pieces moved {string.Join(", ", pushed)} m away from the hero");
        });
    }
}
