/*
 * Checks the Animation component, aliased here as Player, by playing clips through a TestLoop with
 * a fixed frame length and reading one bone's local x. Slide makes a clip whose x shows how far it
 * has played, and Character attaches the clips and uses up the loop's zero-length first frame.
 * From then on n frames mean n × 0.05 seconds, which is how the expected poses, times and weights
 * are worked out. A test must therefore start playback after Character returns, or its count is
 * one frame off.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Tests.Core;
using KernoTestSupport;
using Player = KernoEngine.Animation.Animation;

namespace KernoEngine.Tests.Animation;

public sealed class AnimationPlayerTests
{
    const double Frame = 0.05;

    /// <summary>Moves the bone's x from <paramref name="from"/> to <paramref name="to"/> over one second.</summary>
    static AnimationClip Slide(string name, float from, float to, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetTranslation("Bone", [0f, 1f], [new Vector3(from, 0, 0), new Vector3(to, 0, 0)]);
        return clip;
    }

    /// <summary>A character with one bone and the clips, after the loop's first frame (which has no length).</summary>
    static (Player Player, Transform Bone) Character(TestLoop loop, params AnimationClip[] clips)
    {
        var character = new SceneObject("Character", typeof(Player));
        var bone = new SceneObject("Bone").Transform;
        bone.SetParent(character.Transform, worldPositionStays: false);
        var player = character.GetComponent<Player>()!;
        // Automatic play is turned off so that nothing has advanced before a test calls Play.
        player.PlayAutomatically = false;
        foreach (var clip in clips) player.AddClip(clip, clip.Name);
        loop.Frames(1);
        return (player, bone);
    }

    /// <summary>
    /// A state that ends, under Once or Default, leaves the bone at the last pose but has its time
    /// set back to 0. ClampForever holds the same pose while its time keeps running.
    /// </summary>
    public static TheoryData<WrapMode, float, bool, float> Wraps => new()
    {
        // After 1.5 s of a one-second slide from 0 to 1: the pose, whether it still plays, and the state's time.
        { WrapMode.Loop, 0.5f, true, 1.5f },
        { WrapMode.PingPong, 0.5f, true, 1.5f },
        { WrapMode.ClampForever, 1f, true, 1.5f },
        { WrapMode.Once, 1f, false, 0f },
        { WrapMode.Default, 1f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void WrapModesDecideThePoseAndThePlayingPastTheEnd(WrapMode wrap, float x, bool playing, float time)
    {
        using var loop = new TestLoop(Frame);
        var (player, bone) = Character(loop, Slide("Slide", 0, 1, wrap));
        Assert.True(player.Play("Slide"));
        loop.Frames(30);
        Assert.Equal(x, bone.LocalPosition.X, 3);
        Assert.Equal(playing, player.IsPlaying("Slide"));
        Assert.Equal(time, player["Slide"]!.Time, 3);
        Assert.Equal(time, player["Slide"]!.NormalizedTime, 3);
    }

    [Fact]
    public void APingPongStateRunsBackOnItsSecondPass()
    {
        using var loop = new TestLoop(Frame);
        var (player, bone) = Character(loop, Slide("Slide", 0, 1, WrapMode.PingPong));
        player.Play("Slide");
        // 26 frames are 1.3 s, which is 0.3 into the backward pass, so x is 1 - 0.3 = 0.7.
        loop.Frames(26);
        Assert.Equal(0.7f, bone.LocalPosition.X, 3);
    }

    [Fact]
    public void ACrossFadeMovesTheWeightsOverItsLengthAndStopsTheOldState()
    {
        using var loop = new TestLoop(Frame);
        // Both clips hold still, at 1 and 3, so the bone's x depends on the weights alone.
        var (player, bone) = Character(loop, Slide("Idle", 1, 1, WrapMode.Loop), Slide("Run", 3, 3, WrapMode.Loop));
        player.Play("Idle");
        loop.Frames(4);
        player.CrossFade("Run", 0.5f);
        var (idle, run) = (player["Idle"]!, player["Run"]!);
        var seen = new List<(float Idle, float Run, float X)>();
        for (var i = 0; i < 4; i++)
        {
            // Three frames are 0.15 s of a 0.5 s fade, so each step moves 0.3 of the weight. After
            // the first, x is 0.7 × 1 + 0.3 × 3 = 1.6; the fourth step passes the end and the
            // weights stop at 0 and 1.
            loop.Frames(3);
            seen.Add((idle.Weight, run.Weight, bone.LocalPosition.X));
        }
        (float, float, float)[] expected = [(0.7f, 0.3f, 1.6f), (0.4f, 0.6f, 2.2f), (0.1f, 0.9f, 2.8f), (0f, 1f, 3f)];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, seen[i].Idle, 3);
            Assert.Equal(expected[i].Item2, seen[i].Run, 3);
            Assert.Equal(expected[i].Item3, seen[i].X, 3);
        }
        Assert.False(idle.Enabled);
        Assert.Equal(0f, idle.Time);
        Assert.True(player.IsPlaying("Run"));
        // Run's time counts from the start of the fade: 12 frames are 0.6 s.
        Assert.Equal(0.6f, run.Time, 3);
    }

    /// <summary>
    /// Records the bone's x at both points of a frame, so the test can tell on which side of them
    /// the animation writes its pose.
    /// </summary>
    sealed class PoseReader : Behaviour
    {
        public Transform? Bone;
        public float InUpdate, InLateUpdate;
        protected internal override void Update() => InUpdate = Bone!.LocalPosition.X;
        protected internal override void LateUpdate() => InLateUpdate = Bone!.LocalPosition.X;
    }

    [Fact]
    public void LateUpdateReadsThisFramesPoseAndUpdateTheLastOne()
    {
        using var loop = new TestLoop(Frame);
        var (player, bone) = Character(loop, Slide("Slide", 0, 1, WrapMode.Loop));
        var reader = player.SceneObject.AddComponent<PoseReader>();
        reader.Bone = bone;
        player.Play("Slide");
        // The fourth frame poses x at 0.2 between Update and LateUpdate, so Update still sees the
        // third frame's 0.15.
        loop.Frames(4);
        Assert.Equal(0.15f, reader.InUpdate, 4);
        Assert.Equal(0.2f, reader.InLateUpdate, 4);
    }

    [Fact]
    public void SamplePosesAtTheStatesTimeWithoutPlayingOn()
    {
        using var loop = new TestLoop(Frame);
        var (player, bone) = Character(loop, Slide("Slide", 0, 2));
        player.Play("Slide");
        // A quarter of the one-second clip from 0 to 2 gives x = 0.5 as soon as Sample is called,
        // with no frame run.
        player["Slide"]!.NormalizedTime = 0.25f;
        player.Sample();
        Assert.Equal(0.5f, bone.LocalPosition.X, 4);
        player["Slide"]!.Speed = 0;
        loop.Frames(3);
        Assert.Equal(0.5f, bone.LocalPosition.X, 4);
    }

    [Fact]
    public void PlayingAndFadingAllocateNothingPerFrame()
    {
        using var loop = new TestLoop(Frame);
        var (player, _) = Character(loop, Slide("Idle", 0, 1, WrapMode.Loop), Slide("Run", 2, 3, WrapMode.PingPong));
        player.Play("Idle");
        loop.Frames(2);
        // Ten seconds is far longer than the measured frames, so both states are still blending
        // while allocations are counted. The weight check below confirms it.
        player.CrossFade("Run", 10f);
        Assert.Equal(0, Allocations.Fewest(() => loop.Frames(5)));
        Assert.True(player["Idle"]!.Weight is > 0 and < 1);
    }
}
