namespace KernoEngine.Rendering;

/// <summary>One profiling scope as it ran: name, nesting depth and the GL draws issued inside it.</summary>
public readonly record struct ProfileSample(string Name, int Depth, long DrawCalls);

/// <summary>The profiling scopes run by command lists and passes since the frame began, in the order they began.</summary>
public sealed class RenderProfiler
{
    readonly List<ProfileSample> _samples = [];
    readonly Stack<(string Name, int Index, long DrawsAtStart)> _open = new();
    readonly Func<long> _drawCalls;

    internal RenderProfiler(Func<long> drawCalls) => _drawCalls = drawCalls;

    public IReadOnlyList<ProfileSample> Samples => _samples;

    public void Begin(string name)
    {
        _open.Push((name, _samples.Count, _drawCalls()));
        _samples.Add(new ProfileSample(name, _open.Count - 1, 0));
    }

    public void End(string name)
    {
        if (_open.Count == 0 || _open.Peek().Name != name)
            throw new InvalidOperationException($"Profiling: EndSample(\"{name}\") does not match the open scope {(_open.Count == 0 ? "(none)" : $"\"{_open.Peek().Name}\"")}");
        var (_, index, start) = _open.Pop();
        _samples[index] = _samples[index] with { DrawCalls = _drawCalls() - start };
    }

    internal void BeginFrame()
    {
        _samples.Clear();
        _open.Clear();
    }
}
