/*
 * Holds one routine as a stack of enumerators, the innermost on top, together with the wait it
 * last yielded. RoutineScheduler calls MoveNext, then fills in the wait fields and reads them
 * later to decide when to call again. Ending, through Stop or by running out of steps, sets
 * IsFinished and takes the routine off its owner's list.
 */
using System.Collections;

namespace KernoEngine.Core;

/// <summary>A running stepwise routine. Yield another routine to wait until it has finished.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Behaviour Owner { get; }
    public bool IsFinished { get; private set; }

    internal object? Waiting;
    internal long ResumeTicks;
    internal int ResumeFrame;
    internal bool AtEndOfFrame;

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        _stack.Clear();
        Owner.Routines.Remove(this);
    }

    /// <summary>Advances the innermost enumerator; returns false once the whole routine has ended.</summary>
    internal bool MoveNext(out object? yielded)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (top.MoveNext())
            {
                if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                    // The nested enumerator's first step runs within this same call, so nesting
                    // costs no extra frame.
                    continue;
                }
                yielded = top.Current;
                return true;
            }
            _stack.Pop();
        }
        yielded = null;
        IsFinished = true;
        Owner.Routines.Remove(this);
        return false;
    }
}
