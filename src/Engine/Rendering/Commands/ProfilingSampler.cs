namespace KernoEngine.Rendering;

/// <summary>A named profiling scope; commands between its begin and end are reported under its name.</summary>
public sealed class ProfilingSampler(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}

/// <summary>Records a begin on creation and the matching end on disposal: <c>using (new ProfilingScope(cmd, sampler)) { ... }</c>.</summary>
public readonly struct ProfilingScope : IDisposable
{
    readonly CommandList? _commands;
    readonly string _name;

    public ProfilingScope(CommandList? commands, ProfilingSampler sampler)
    {
        _commands = commands;
        _name = sampler.Name;
        commands?.BeginSample(_name);
    }

    public void Dispose() => _commands?.EndSample(_name);
}
