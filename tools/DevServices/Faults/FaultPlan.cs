namespace KernoDevServices.Faults;

/// <summary>
/// The faults armed on one service. A fault applies to one request path, or to every path when added without one;
/// the first armed fault that matches a request is used (and counted down when limited).
/// </summary>
public sealed class FaultPlan
{
    private readonly Lock _lock = new();
    private readonly List<Entry> _entries = [];

    public void Add(Fault fault, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_lock)
            _entries.Add(new Entry(fault, path, fault.Count));
    }

    public void Clear()
    {
        lock (_lock)
            _entries.Clear();
    }

    /// <summary>Faults still armed (a limited one disappears after its last request).</summary>
    public int Armed
    {
        get
        {
            lock (_lock)
                return _entries.Count;
        }
    }

    internal Fault? Take(string path)
    {
        lock (_lock)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var entry = _entries[i];
                if (entry.Path is not null && !string.Equals(entry.Path, path, StringComparison.Ordinal))
                    continue;
                if (entry.Remaining is { } remaining)
                {
                    if (remaining <= 1)
                        _entries.RemoveAt(i);
                    else
                        entry.Remaining = remaining - 1;
                }
                return entry.Fault;
            }
            return null;
        }
    }

    private sealed class Entry(Fault fault, string? path, int? remaining)
    {
        public Fault Fault { get; } = fault;
        public string? Path { get; } = path;
        public int? Remaining { get; set; } = remaining;
    }
}
