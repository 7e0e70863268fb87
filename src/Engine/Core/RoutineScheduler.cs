/*
 * Keeps the running routines and advances each one when its wait ends. Start runs the first step
 * at once; later steps come from two passes, one after update and one after rendering, which share
 * Step. Step asks IsWaiting and calls Advance, which stores on the routine what it yielded and
 * when it may resume.
 */
namespace KernoEngine.Core;

/// <summary>Steps every running routine in the frame phase its current wait belongs to.</summary>
public sealed class RoutineScheduler
{
    readonly EngineLoop _loop;
    readonly List<Routine> _running = [];
    readonly List<Routine> _snapshot = [];

    internal RoutineScheduler(EngineLoop loop) => _loop = loop;

    public int Count => _running.Count;

    internal void Start(Routine routine)
    {
        _running.Add(routine);
        Advance(routine);
    }

    /// <summary>Resumes routines whose wait is over, after the frame's update.</summary>
    internal void StepUpdate() => Step(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame, after rendering.</summary>
    internal void StepEndOfFrame() => Step(endOfFrame: true);

    void Step(bool endOfFrame)
    {
        // A step may start further routines, which adds to _running, so the loop walks a copy. A
        // routine started during this pass is not stepped again until a later one.
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var routine in _snapshot)
        {
            if (routine.IsFinished || routine.AtEndOfFrame != endOfFrame) continue;
            // This comes before the wait check, so a routine whose owner is detached, destroyed or
            // inactive is stopped for good, not paused.
            if (!routine.Owner.IsAttached || routine.Owner.IsDestroyed || !routine.Owner.SceneObject.ActiveInHierarchy)
            {
                routine.Stop();
                continue;
            }
            if (IsWaiting(routine)) continue;
            Advance(routine);
        }
        _running.RemoveAll(r => r.IsFinished);
    }

    /// <summary>
    /// WaitForSeconds compares scaled time and so stands still while TimeScale is 0;
    /// WaitForSecondsRealtime does not.
    /// </summary>
    bool IsWaiting(Routine routine)
    {
        var clock = _loop.FrameClock;
        return routine.Waiting switch
        {
            null => clock.FrameCount < routine.ResumeFrame,
            WaitForEndOfFrame => false,
            WaitForSeconds => clock.TimeTicks < routine.ResumeTicks,
            WaitForSecondsRealtime => clock.RealTicks < routine.ResumeTicks,
            WaitForFrames => clock.FrameCount < routine.ResumeFrame,
            CustomWait custom => clock.FrameCount < routine.ResumeFrame || custom.KeepWaiting,
            AsyncOperation operation => !operation.IsDone,
            Routine other => !other.IsFinished,
            _ => clock.FrameCount < routine.ResumeFrame,
        };
    }

    void Advance(Routine routine)
    {
        bool more;
        object? yielded;
        try
        {
            more = routine.MoveNext(out yielded);
        }
        catch (Exception e)
        {
            // A step that throws ends only its own routine; the exception is reported and the pass
            // goes on.
            routine.Stop();
            _loop.ReportException(e);
            return;
        }
        if (!more) return;

        var clock = _loop.FrameClock;
        routine.Waiting = yielded;
        routine.AtEndOfFrame = yielded is WaitForEndOfFrame;
        // A plain yield in frame 10 resumes in frame 11; WaitForFrames with Frames of 3 resumes in
        // frame 13.
        routine.ResumeFrame = clock.FrameCount + (yielded is WaitForFrames frames ? frames.Frames : 1);
        routine.ResumeTicks = yielded switch
        {
            WaitForSeconds s => clock.TimeTicks + TimeSpan.FromSeconds(s.Seconds).Ticks,
            WaitForSecondsRealtime r => clock.RealTicks + TimeSpan.FromSeconds(r.Seconds).Ticks,
            _ => 0,
        };
    }
}
