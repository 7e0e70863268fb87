/*
 * Measures how many frames a routine stays suspended for each kind of wait. Setup gives a loop and
 * a host behaviour, and FramesUntilResumed starts a routine with a single wait and steps the loop
 * until it goes on. A frame is 0.1 s on the manual clock, so durations turn into exact frame
 * counts. Tests that count frames run one frame first, because the first frame has no elapsed
 * time.
 */
using System.Collections;
using KernoEngine.Core;

namespace KernoEngine.Tests.Core;

public sealed class RoutineTests
{
    sealed class Host : Behaviour;

    sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Lets a test choose the frame in which the operation completes.
        /// </summary>
        public void Finish() => Complete();
    }

    /// <summary>
    /// The loop is created first because the scene object needs a current one. The caller must
    /// dispose it.
    /// </summary>
    static (TestLoop, Host) Setup(double frameSeconds = 0.1)
    {
        var t = new TestLoop(frameSeconds);
        var host = new SceneObject("Host").AddComponent<Host>();
        return (t, host);
    }

    /// <summary>Frames stepped until the routine resumed after the wait (the frame it was started in is frame 0).</summary>
    static int FramesUntilResumed(TestLoop t, Host host, Func<object?> wait, Action<int>? eachFrame = null)
    {
        var resumed = false;
        IEnumerator Body() { yield return wait(); resumed = true; }
        host.StartRoutine(Body());
        for (var frame = 1; frame <= 100; frame++)
        {
            // Runs before the tick, so a condition changed for a frame can be seen within that
            // same frame.
            eachFrame?.Invoke(frame);
            t.Frames(1);
            if (resumed) return frame;
        }
        // A wait that never ends gives -1 after 100 frames instead of hanging the test.
        return -1;
    }

    /// <summary>
    /// Expected counts are for frames of 0.1 s. A wait of 0.25 s takes 3 frames, since two cover
    /// only 0.2 s.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "null", 1 },
        { "frames3", 3 },
        { "seconds1", 10 },
        { "seconds0.25", 3 },
        { "real0.5", 5 },
        { "endOfFrame", 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsLastExactlyAsLongAsAsked(string kind, int expectedFrames)
    {
        var (t, host) = Setup();
        using var _ = t;
        t.Frames(1);
        object? Wait() => kind switch
        {
            "null" => null,
            "frames3" => new WaitForFrames(3),
            "seconds1" => new WaitForSeconds(1f),
            "seconds0.25" => new WaitForSeconds(0.25f),
            "real0.5" => new WaitForSecondsRealtime(0.5f),
            _ => WaitForEndOfFrame.Instance,
        };
        Assert.Equal(expectedFrames, FramesUntilResumed(t, host, Wait));
    }

    [Fact]
    public void ScaledWaitsFollowTimeScaleButRealTimeWaitsDoNot()
    {
        var (t, host) = Setup();
        using var _ = t;
        t.Frames(1);
        Time.TimeScale = 0.5f;
        // At half speed a frame adds 0.05 s of scaled time, so 1 s takes 20 frames, while the
        // real-time wait below still takes 10.
        Assert.Equal(20, FramesUntilResumed(t, host, () => new WaitForSeconds(1f)));
        Assert.Equal(10, FramesUntilResumed(t, host, () => new WaitForSecondsRealtime(1f)));
    }

    [Fact]
    public void ConditionAndOperationWaitsResumeOnTheFrameAfterTheyHold()
    {
        var (t, host) = Setup();
        using var _ = t;
        t.Frames(1);
        var flag = false;
        // The flag turns true just before the tick of frame 4, and that tick resumes the routine.
        Assert.Equal(4, FramesUntilResumed(t, host, () => new WaitUntil(() => flag), frame => flag = frame == 4));
        var op = new ManualOperation();
        Assert.Equal(6, FramesUntilResumed(t, host, () => op, frame => { if (frame == 6) op.Finish(); }));
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParentAndStopWithTheirOwner()
    {
        var (t, host) = Setup();
        using var _ = t;
        var steps = new List<string>();
        IEnumerator Inner() { steps.Add("inner1"); yield return null; steps.Add("inner2"); }
        IEnumerator Outer() { steps.Add("outer1"); yield return Inner(); steps.Add("outer2"); yield return new WaitForFrames(5); steps.Add("never"); }
        var routine = host.StartRoutine(Outer());
        // StartRoutine runs the body at once up to its first real wait, going into the nested
        // routine on the way.
        Assert.Equal(["outer1", "inner1"], steps);
        t.Frames(1);
        // When the inner routine ends, the outer one continues in the same frame.
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], steps);
        host.SceneObject.SetActive(false);
        // Ten frames would outlast the wait of 5, so a routine that was still alive would have
        // added its last step.
        t.Frames(10);
        Assert.True(routine.IsFinished);
        Assert.DoesNotContain("never", steps);
    }
}
