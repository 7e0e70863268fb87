/*
 * Checks Animator by building a controller in code, running it in a TestLoop with a fixed frame
 * length and reading the current state and one bone's x. Hold gives each state a constant pose, so
 * x tells which state is showing, and a value between two poses tells how far a cross-fade has
 * gone. NewCharacter wires up controller, character and bone, and lets each test add parameters
 * and transitions through its build callback. It also runs the loop's zero-length first frame,
 * after which n frames mean n × 0.05 seconds.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Animation;

public sealed class AnimatorTests
{
    const double Frame = 0.05;

    /// <summary>Holds the bone's x at <paramref name="x"/> for a second.</summary>
    static AnimationClip Hold(string name, float x, WrapMode wrap = WrapMode.Loop)
    {
        // Both keys hold the same value, so the pose does not depend on the time within the clip
        // and no test has to allow for it.
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetTranslation("Bone", [0f, 1f], [new Vector3(x, 0, 0), new Vector3(x, 0, 0)]);
        return clip;
    }

    /// <summary>Idle (x = 1) and Run (x = 3); the loop's first frame, which has no length, has run.</summary>
    static (Animator Animator, Transform Bone, AnimatorController Controller) NewCharacter(TestLoop loop, Action<AnimatorController, AnimatorState, AnimatorState> build)
    {
        var controller = new AnimatorController("Hero");
        var (idle, run) = (controller.AddState("Idle", Hold("Idle", 1)), controller.AddState("Run", Hold("Run", 3)));
        // The callback runs before the controller is handed to the animator, so its parameters,
        // transitions and default state are in place for the first frame. Idle, added first, is
        // where the character starts unless the callback sets DefaultState.
        build(controller, idle, run);
        var character = new SceneObject("Character", typeof(Animator));
        var bone = new SceneObject("Bone").Transform;
        bone.SetParent(character.Transform, worldPositionStays: false);
        var animator = character.GetComponent<Animator>()!;
        animator.RuntimeAnimatorController = controller;
        loop.Frames(1);
        return (animator, bone, controller);
    }

    public static TheoryData<AnimatorControllerParameterType, AnimatorConditionMode, float, float, float, bool> Conditions => new()
    {
        // Parameter type, condition and threshold, the default (under which nothing fires), the value set, whether Idle goes to Run.
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0, 0, 1, true },
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0, 0, 0, false },
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0, 1, 0, true },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0, 0.7f, true },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0, 0.3f, false },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 1, 0.3f, true },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2, 0, 2, true },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2, 0, 3, false },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 2, 2, 3, true },
        { AnimatorControllerParameterType.Trigger, AnimatorConditionMode.If, 0, 0, 1, true },
        { AnimatorControllerParameterType.Trigger, AnimatorConditionMode.If, 0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void ATransitionFiresWhenItsConditionHolds(AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, float initial, float value, bool fires)
    {
        using var loop = new TestLoop(Frame);
        var (animator, bone, _) = NewCharacter(loop, (c, idle, run) =>
        {
            c.AddParameter("p", type, initial);
            // AddCondition returns the transition, which lets Duration be set in the same
            // statement. A duration of 0 makes the change a cut, so the pose is wholly Run's or
            // wholly Idle's in the frame that is checked.
            idle.AddTransition(run).AddCondition(mode, "p", threshold).Duration = 0;
        });
        // Two frames under the default value show that the transition does not fire by itself.
        // That is why the IfNot, Less and NotEqual rows need defaults for which their conditions
        // are false.
        loop.Frames(2);
        Assert.Equal(1f, bone.LocalPosition.X, 4);
        switch (type)
        {
            case AnimatorControllerParameterType.Bool: animator.SetBool("p", value != 0); break;
            case AnimatorControllerParameterType.Float: animator.SetFloat("p", value); break;
            case AnimatorControllerParameterType.Int: animator.SetInteger("p", (int)value); break;
            // A trigger has no false value to set, so the row that expects no change leaves it
            // alone.
            default: if (value != 0) animator.SetTrigger("p"); break;
        }
        // The condition is tested and the new state posed within this one frame.
        loop.Frames(1);
        Assert.Equal(fires, animator.GetCurrentAnimatorStateInfo().IsName("Run"));
        Assert.Equal(fires ? 3f : 1f, bone.LocalPosition.X, 4);
    }

    [Fact]
    public void ATriggerIsConsumedByTheTransitionItAllowed()
    {
        using var loop = new TestLoop(Frame);
        var (animator, _, _) = NewCharacter(loop, (c, idle, run) =>
        {
            c.AddParameter("go", AnimatorControllerParameterType.Trigger);
            idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, "go").Duration = 0;
            // The way back waits on the same trigger, which is set only once and is spent on
            // leaving Idle.
            run.AddTransition(idle).AddCondition(AnimatorConditionMode.If, "go").Duration = 0;
        });
        animator.SetTrigger("go");
        loop.Frames(5);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Run"));
    }

    [Fact]
    public void ATransitionCrossFadesOverItsDurationThenTheNextStateIsCurrent()
    {
        using var loop = new TestLoop(Frame);
        var (animator, bone, _) = NewCharacter(loop, (c, idle, run) =>
        {
            c.AddParameter("running", AnimatorControllerParameterType.Bool);
            idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, "running").Duration = 0.5f;
        });
        animator.SetBool("running", true);
        // The frame in which the transition fires starts the fade at weight 0, so x is still
        // Idle's 1.
        loop.Frames(1);
        Assert.True(animator.IsInTransition());
        Assert.True(animator.GetNextAnimatorStateInfo().IsName("Run"));
        Assert.Equal(1f, bone.LocalPosition.X, 4);
        // Five frames are 0.25 s, half of the 0.5 s fade, so x is half-way between 1 and 3. Until
        // the fade ends the source stays the current state and the target is reported as the next
        // one.
        loop.Frames(5);
        Assert.Equal(2f, bone.LocalPosition.X, 3);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        loop.Frames(5);
        Assert.False(animator.IsInTransition());
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Run"));
        // Run has been advancing since the fade began, ten frames or 0.5 s of its one-second clip,
        // and keeps that time when it becomes current.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
        Assert.Equal(3f, bone.LocalPosition.X, 4);
    }

    [Fact]
    public void AnExitTimeTransitionWaitsForTheSourceStatesNormalisedTime()
    {
        using var loop = new TestLoop(Frame);
        var (animator, bone, _) = NewCharacter(loop, (c, idle, run) =>
        {
            var attack = c.AddState("Attack", Hold("Attack", 5, WrapMode.Once));
            c.DefaultState = attack;
            // This transition has no condition, so the exit time alone decides when it fires.
            var back = attack.AddTransition(idle);
            (back.HasExitTime, back.ExitTime, back.Duration) = (true, 0.75f, 0);
        });
        // Ten frames bring Attack to 0.5, short of the exit time 0.75. Five more reach it, and
        // with no duration Idle is posed in that same frame.
        loop.Frames(10);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo().Length);
        Assert.Equal(5f, bone.LocalPosition.X, 4);
        loop.Frames(5);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        Assert.Equal(1f, bone.LocalPosition.X, 4);
    }

    /// <summary>
    /// Ten frames are 0.5 s of a one-second clip, so the expected value is 0.5 × animator speed ×
    /// state speed. The row at double speed expects 1 and not 0: normalised time is not wrapped
    /// back, although the clip loops.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1.0f)]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    public void NormalisedTimeRunsAtTheAnimatorsSpeedTimesTheStates(float animatorSpeed, float stateSpeed, float normalized)
    {
        using var loop = new TestLoop(Frame);
        var (animator, _, _) = NewCharacter(loop, (_, idle, _) => idle.Speed = stateSpeed);
        animator.Speed = animatorSpeed;
        loop.Frames(10);
        var info = animator.GetCurrentAnimatorStateInfo();
        Assert.Equal(normalized, info.NormalizedTime, 3);
        Assert.Equal(animatorSpeed * stateSpeed, info.Speed);
    }

    [Fact]
    public void PlayAndCrossFadeByNameAndUnknownNamesAreRefused()
    {
        using var loop = new TestLoop(Frame);
        var (animator, bone, _) = NewCharacter(loop, (_, _, _) => { });
        // An unknown name returns false and does not throw.
        Assert.False(animator.Play("Fly"));
        Assert.False(animator.CrossFade("Fly", 0.2f));
        Assert.True(animator.CrossFade("Run", 0.2f));
        // Two frames are 0.1 s, half of the 0.2 s fade, so x is 2. A fade asked for by name
        // already moves in its first frame, unlike one started by a condition.
        loop.Frames(2);
        Assert.Equal(2f, bone.LocalPosition.X, 3);
        // Play takes a normalised start time; one frame adds 0.05 to 0.25. It also ends the
        // unfinished fade, which is why x is exactly Idle's 1 afterwards.
        Assert.True(animator.Play("Idle", 0.25f));
        loop.Frames(1);
        Assert.Equal(0.3f, animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
        Assert.Equal(1f, bone.LocalPosition.X, 4);
    }

    [Fact]
    public void StatesAddedAfterBindingAndBonesFoundByRebindTakePart()
    {
        using var loop = new TestLoop(Frame);
        var (animator, bone, controller) = NewCharacter(loop, (_, _, _) => { });
        // The animator is already bound to this controller, yet a state added now can be played by
        // name without Rebind.
        controller.AddState("Jump", Hold("Jump", 7));
        loop.Frames(1);
        Assert.True(animator.Play("Jump"));
        loop.Frames(1);
        Assert.Equal(7f, bone.LocalPosition.X, 4);
        var tail = new SceneObject("Tail").Transform;
        tail.SetParent(animator.Transform, worldPositionStays: false);
        var wag = new AnimationClip("Wag") { WrapMode = WrapMode.Loop };
        wag.SetTranslation("Tail", [0f, 1f], [new Vector3(0, 4, 0), new Vector3(0, 4, 0)]);
        controller.AddState("Wag", wag);
        controller.DefaultState = controller.States[^1];
        // Tail was created after the animator bound its bones, so Rebind is called to find it.
        // Playback then starts from the default state, which the line above has set to Wag, so no
        // Play call is needed.
        animator.Rebind();
        loop.Frames(1);
        Assert.Equal(4f, tail.LocalPosition.Y, 4);
    }

    [Fact]
    public void NamesHashAsCrc32()
    {
        // This is the standard CRC-32 check value for these nine digits. It is larger than
        // int.MaxValue, so the constant cast compiles only inside unchecked.
        Assert.Equal(unchecked((int)0xCBF43926), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(""));
    }

    [Fact]
    public void FramesWithTransitionsAllocateNothing()
    {
        using var loop = new TestLoop(Frame);
        var (animator, bone, _) = NewCharacter(loop, (c, idle, run) =>
        {
            c.AddParameter("speed", AnimatorControllerParameterType.Float);
            idle.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, "speed", 0.5f).Duration = 0.2f;
            run.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, "speed", 0.5f).Duration = 0.2f;
        });
        // Counts the bytes this thread allocates while the parameter flips every ten frames. Ten
        // frames are 0.5 s, longer than the 0.2 s fades, so each flip lets a whole transition run.
        long Over(int frames)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                animator.SetFloat("speed", i / 10 % 2);
                loop.Frames(1);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A first unmeasured run gets one-time allocations out of the way, such as those of code
        // running for the first time.
        Over(40);
        var enabled = animator.Enabled;
        // With the animator disabled the same frames measure what the loop itself allocates. The
        // enabled run must match that figure, which need not be 0.
        animator.Enabled = false;
        var baseline = Over(40);
        animator.Enabled = enabled;
        Assert.Equal(baseline, Over(40));
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle") || animator.GetCurrentAnimatorStateInfo().IsName("Run"));
        Assert.InRange(bone.LocalPosition.X, 1f, 3f);
    }
}
