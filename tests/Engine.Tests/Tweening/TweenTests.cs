/*
 * Drives tweens with a loop of fixed 0.05 s frames, so each expected value can be worked out from
 * the number of frames run. A test creates a tween, advances the loop through Frames and reads the
 * node, a captured variable or a journal of callbacks. Tweens act when a frame runs, or at once
 * when a call such as Complete, Kill, Rewind or From asks for it. Tests that check values midway
 * set a linear or custom ease, while those that look at end values often leave the default.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Tests.Core;
using KernoEngine.Tweening;

namespace KernoEngine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    // 0.05 s per frame; the first frame (zero delta) has already run.
    readonly TestLoop _loop = new(0.05);
    readonly Transform _node;

    /// <summary>
    /// The frame with zero delta is used up here, so the first Frames(1) in a test already advances
    /// tweens by 0.05 s.
    /// </summary>
    public TweenTests()
    {
        _loop.Frames(1);
        _node = new SceneObject("Node").Transform;
    }

    public void Dispose() => _loop.Dispose();

    void Frames(int count) => _loop.Frames(count);

    [Fact]
    public void ValuesFollowTheCurveFrameByFrameAndCompleteOnTheExactFrame()
    {
        var completed = -1;
        // 0.2 s is four frames, and scale goes from 1 to 3, so each frame adds 2 * 0.25 = 0.5.
        _node.TweenScaleX(3f, 0.2f).SetEase(Ease.Linear).OnComplete(() => completed = Time.FrameCount);

        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Frames(1);
            seen.Add(_node.LocalScale.X);
        }
        Assert.Equal([1.5f, 2f, 2.5f, 3f], seen);
        Assert.Equal(Time.FrameCount, completed);
    }

    [Fact]
    public void DelayHoldsTheStartAndTheStartValueIsReadWhenItEnds()
    {
        var started = false;
        var tween = _node.TweenLocalPositionX(10f, 0.1f).SetEase(Ease.Linear).SetDelay(0.1f).OnStart(() => started = true);
        Frames(1);
        // Moved during the delay: the tween must start from 4, not from the 0 it had when it was
        // created.
        _node.LocalPosition = new Vector3(4, 0, 0);
        Assert.False(started);
        Frames(1);
        Assert.True(started);
        // The second frame uses up the delay exactly, so OnStart has run but the value is still at
        // its start. The next frame gives 4 + 6 * 0.5 = 7.
        Assert.Equal(4f, _node.LocalPosition.X);
        Frames(1);
        Assert.Equal(7f, _node.LocalPosition.X, 4);
        Frames(1);
        Assert.Equal(10f, _node.LocalPosition.X);
        Assert.True(tween.IsComplete);
        // Elapsed leaves out the delay: four frames have passed, but the value is 0.1 and not 0.2.
        Assert.Equal(0.1f, tween.Elapsed, 5);
    }

    [Fact]
    public void RelativeAddsTheEndToTheStartAndFromJumpsThereAndComesBack()
    {
        _node.LocalPosition = new Vector3(5, 1, 0);
        // The end is added to the start: (5, 1, 0) + (10, 0, 0) = (15, 1, 0).
        _node.TweenLocalPosition(new Vector3(10, 0, 0), 0.1f).SetRelative();
        Frames(2);
        Assert.Equal(new Vector3(15, 1, 0), _node.LocalPosition);

        // From swaps the ends: the node jumps to the given value at once and travels back to where
        // it was.
        _node.TweenLocalPosition(new Vector3(0, 0, 0), 0.1f).From();
        Assert.Equal(Vector3.Zero, _node.LocalPosition);
        Frames(2);
        Assert.Equal(new Vector3(15, 1, 0), _node.LocalPosition);

        // The relative form jumps to an offset from the current value, 1 + 2 = 3, and then returns
        // to 1.
        _node.TweenLocalPositionY(2f, 0.1f).From(relative: true);
        Assert.Equal(3f, _node.LocalPosition.Y);
        Frames(2);
        Assert.Equal(1f, _node.LocalPosition.Y);
    }

    /// <summary>
    /// Each loop lasts two frames. In the second, Restart runs from 0 to 1 again, Yoyo goes from 1
    /// back to 0, and Incremental goes on from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 1f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void LoopsReplayReverseOrContinue(LoopType type, float[] expected)
    {
        var value = 0f;
        var steps = 0;
        var completes = 0;
        Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(2, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Frames(1);
            seen.Add(value);
        }
        // Extra frames after the end show that neither the value nor the callback counts change
        // any more.
        Frames(2);
        Assert.Equal(expected, seen);
        Assert.Equal(expected[^1], value);
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void EndlessLoopsRunUntilKilledAndCompleteEndsTheCurrentLoop()
    {
        var value = 0f;
        var completed = false;
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed = true);
        // 21 frames are 1.05 s, which is ten loops of 0.1 s and half of the next. After an even
        // number of loops Yoyo runs forwards, so the value is 0.5 and completing this loop ends at
        // 1.
        Frames(21);
        Assert.True(tween.IsPlaying);
        Assert.Equal(10, tween.CompletedLoops);
        Assert.Equal(0.5f, value, 4);

        tween.Complete();
        Assert.True(completed);
        Assert.False(tween.IsActive);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void CallbacksComeInOrderAndKillWithCompleteJumpsToTheEnd()
    {
        var journal = new List<string>();
        var tween = _node.TweenScale(2f, 0.2f)
            .OnStart(() => journal.Add("start")).OnUpdate(() => journal.Add("update"))
            .OnStepComplete(() => journal.Add("step")).OnComplete(() => journal.Add("complete")).OnKill(() => journal.Add("kill"));
        Frames(1);
        // The jump to the end is itself an update, hence the second "update" before the step,
        // completion and kill callbacks.
        tween.Kill(complete: true);
        Assert.Equal(["start", "update", "update", "step", "complete", "kill"], journal);
        Assert.Equal(new Vector3(2), _node.LocalScale);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void KillWithoutCompleteLeavesTheValueAndSkipsCompletion()
    {
        var journal = new List<string>();
        var tween = _node.TweenScale(2f, 0.2f).SetEase(Ease.Linear)
            .OnComplete(() => journal.Add("complete")).OnKill(() => journal.Add("kill"));
        Frames(2);
        tween.Kill();
        // Four more frames would have finished the tween; the scale stays at the 1.5 reached
        // halfway.
        Frames(4);
        Assert.Equal(new Vector3(1.5f), _node.LocalScale);
        Assert.Equal(["kill"], journal);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void KillingByTargetStopsOnlyThatTargetsTweens()
    {
        var other = new SceneObject("Other").Transform;
        var a = _node.TweenScale(2f, 0.2f);
        var b = _node.TweenLocalPositionX(5f, 0.2f);
        var c = other.TweenScale(2f, 0.2f);
        Frames(1);

        // The result is the number of tweens stopped, here a and b; c belongs to another target
        // and goes on.
        Assert.Equal(2, _node.KillTweens(complete: true));
        Assert.False(a.IsActive || b.IsActive);
        Assert.True(c.IsActive);
        Assert.Equal(new Vector3(2), _node.LocalScale);
        Assert.Equal(5f, _node.LocalPosition.X);
    }

    [Fact]
    public void TweensOfADestroyedTargetStopQuietly()
    {
        var so = new SceneObject("Doomed");
        var writes = 0;
        var completed = false;
        var value = 0f;
        var tween = Tweens.To(() => value, v => { value = v; writes++; }, 1f, 0.2f).SetTarget(so.Transform)
            .OnComplete(() => completed = true);
        Frames(1);
        EngineObject.Destroy(so);
        Frames(1);
        // Counted one frame after Destroy, so a write made up to that point is allowed, but none
        // later.
        var writesAtDestruction = writes;
        Frames(5);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(writesAtDestruction, writes);
        // Asking for completion on a tween that has already stopped must not run OnComplete
        // belatedly.
        tween.Kill(complete: true);
        Assert.False(completed);
    }

    [Fact]
    public void DelayedCallsFireOnceAfterTheirTimeUnlessTheirTargetIsGone()
    {
        var fired = new List<int>();
        var doomed = new SceneObject("Doomed");
        Tweens.Delay(0.15f, () => fired.Add(Time.FrameCount));
        Tweens.Delay(0.1f, () => fired.Add(-1), doomed);
        EngineObject.Destroy(doomed);
        var start = Time.FrameCount;
        Frames(5);
        // 0.15 s is three frames. The second call would have added -1, but its target was
        // destroyed before it came due.
        Assert.Equal([start + 3], fired);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        var scaled = _node.TweenLocalPositionX(1f, 0.2f).SetEase(Ease.Linear);
        var unscaled = new SceneObject("Real").Transform;
        unscaled.TweenLocalPositionX(1f, 0.2f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        Time.TimeScale = 0.5f;
        Frames(2);
        // At half speed two frames count as 0.05 s, a quarter of the way; the unscaled tween sees
        // the full 0.1 s and is halfway.
        Assert.Equal(0.25f, _node.LocalPosition.X, 4);
        Assert.Equal(0.5f, unscaled.LocalPosition.X, 4);
        Assert.True(scaled.IsPlaying);
    }

    [Fact]
    public void PauseRewindAndRestartControlPlayback()
    {
        var tween = _node.TweenLocalPositionX(4f, 0.2f).SetEase(Ease.Linear).SetDelay(0.05f);
        // The first frame goes to the delay and the second moves a quarter of the way to 4.
        Frames(2);
        Assert.Equal(1f, _node.LocalPosition.X);
        tween.Pause();
        Frames(3);
        Assert.Equal(1f, _node.LocalPosition.X);
        tween.Play();
        Frames(1);
        Assert.Equal(2f, _node.LocalPosition.X);

        tween.Rewind();
        Assert.Equal(0f, _node.LocalPosition.X);
        Assert.False(tween.IsPlaying);
        // Restart runs the delay again, which is why one more frame passes at 0 before the value
        // reaches 1.
        tween.Restart();
        Frames(1);
        Assert.Equal(0f, _node.LocalPosition.X);
        Frames(1);
        Assert.Equal(1f, _node.LocalPosition.X);
    }

    [Fact]
    public void RotationTurnsTheShortestWay()
    {
        // 270 degrees is reached by turning -90, so halfway is -45 and not 135.
        _node.TweenLocalRotation(new Vector3(0, 0, 270), 0.2f).SetEase(Ease.Linear);
        Frames(2);
        AssertSameRotation(MathUtil.FromEulerDegrees(new Vector3(0, 0, -45)), _node.LocalRotation);

        _node.KillTweens();
        _node.TweenLocalRotation(new Vector3(0, 0, 90), 0.2f).SetRelative();
        // Set after the tween was created but before its first frame; the start is read there, so
        // the end is 30 + 90 = 120.
        _node.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 30));
        Frames(4);
        AssertSameRotation(MathUtil.FromEulerDegrees(new Vector3(0, 0, 120)), _node.LocalRotation);
    }

    [Fact]
    public void CustomEaseAndWholeNumberValues()
    {
        var value = 0;
        // The eased values are 10 * 0.0625 = 0.625 and 10 * 0.25 = 2.5. Whole numbers are rounded
        // with halves going up, giving 1 and 3; cutting off the fraction would give 0 and 2.
        Tweens.To(() => value, v => value = v, 10, 0.2f).SetEase(t => t * t);
        Frames(1);
        Assert.Equal(1, value);
        Frames(1);
        Assert.Equal(3, value);
        Frames(2);
        Assert.Equal(10, value);
    }

    [Fact]
    public void BadSettingsAreRefusedWithTheirName()
    {
        Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => _node.TweenScale(1f, -1f)).ParamName);
        var tween = _node.TweenScale(1f, 1f);
        Assert.Equal("seconds", Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetDelay(float.NaN)).ParamName);
        // Zero loops are refused, while -1 is accepted elsewhere as endless.
        Assert.Equal("loops", Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(0)).ParamName);
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        var nodes = Enumerable.Range(0, 50).Select(i => new SceneObject($"N{i}").Transform).ToArray();
        Frames(1);
        // The loop may allocate by itself, so its cost without tweens is measured first and
        // compared with the cost when 100 tweens run.
        var baseline = AllocatedOver(5);
        foreach (var n in nodes)
        {
            n.TweenScale(2f, 10f).SetLoops(-1, LoopType.Yoyo);
            n.TweenLocalRotation(new Vector3(0, 90, 0), 10f);
        }
        // These frames let the tweens start, so that any one-time cost falls outside the
        // measurement. At 10 s none of them finishes during it.
        Frames(2);
        Assert.Equal(baseline, AllocatedOver(5));
        // Shows that the tweens really moved something while being measured.
        Assert.NotEqual(Vector3.One, nodes[0].LocalScale);
    }

    long AllocatedOver(int frames)
    {
        // The counter belongs to the current thread, so tests running in parallel on other threads
        // do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The
    /// limit allows a difference of about 1.6 degrees.
    /// </summary>
    static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
