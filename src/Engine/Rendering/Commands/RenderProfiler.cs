using System.Diagnostics;

namespace KernoEngine.Rendering;

/// <summary>
/// One profiling scope as it ran: name, nesting depth, the GL draws issued inside it and the milliseconds it took
/// (submission only, unless <see cref="RenderProfiler.WaitForGpu"/> was on).
/// </summary>
public readonly record struct ProfileSample(string Name, int Depth, long DrawCalls, double Milliseconds);

/// <summary>The profiling scopes run by command lists and passes since the frame began, in the order they began.</summary>
public sealed class RenderProfiler
{
    readonly List<ProfileSample> _samples = [];
    readonly Stack<(string Name, int Index, long DrawsAtStart, long TicksAtStart)> _open = new();
    readonly Func<long> _drawCalls;
    readonly Action _finish;

    internal RenderProfiler(Func<long> drawCalls, Action finish)
    {
        _drawCalls = drawCalls;
        _finish = finish;
    }

    public IReadOnlyList<ProfileSample> Samples => _samples;

    /// <summary>
    /// Waits for the GPU at every scope boundary, so each scope's time includes drawing its work. This serialises
    /// the frame and makes it slower: for finding where time goes, not for measuring the whole frame.
    /// </summary>
    public bool WaitForGpu { get; set; }

    public void Begin(string name)
    {
        if (WaitForGpu) _finish();
        _open.Push((name, _samples.Count, _drawCalls(), Stopwatch.GetTimestamp()));
        _samples.Add(new ProfileSample(name, _open.Count - 1, 0, 0));
    }

    public void End(string name)
    {
        if (_open.Count == 0 || _open.Peek().Name != name)
            throw new InvalidOperationException($"Profiling: EndSample(\"{name}\") does not match the open scope {(_open.Count == 0 ? "(none)" : $"\"{_open.Peek().Name}\"")}");
        if (WaitForGpu) _finish();
        var (_, index, draws, ticks) = _open.Pop();
        _samples[index] = _samples[index] with { DrawCalls = _drawCalls() - draws, Milliseconds = Stopwatch.GetElapsedTime(ticks).TotalMilliseconds };
    }

    internal void BeginFrame()
    {
        _samples.Clear();
        _open.Clear();
    }
}
