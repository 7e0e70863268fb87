using System.Collections.Concurrent;
using System.Reflection;

namespace KernoEngine.Rendering;

/// <summary>
/// A group of settings that volumes blend per camera. Subclasses declare <see cref="VolumeParameter"/> fields; their
/// declared values are the defaults a camera's <see cref="VolumeStack"/> starts from.
/// </summary>
public abstract class VolumeComponent
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> ParameterFields = new();

    VolumeParameter[]? _parameters;

    /// <summary>An inactive component in a profile is skipped when blending.</summary>
    public bool Active { get; set; } = true;

    public IReadOnlyList<VolumeParameter> Parameters => _parameters ??= Collect();

    /// <summary>Whether the blended settings ask for their effect; by default <see cref="Active"/>.</summary>
    public virtual bool IsActive() => Active;

    public void SetAllOverridesTo(bool state)
    {
        var parameters = Parameters;
        for (var i = 0; i < parameters.Count; i++) parameters[i].OverrideState = state;
    }

    /// <summary>Blends this component's overridden parameters into <paramref name="state"/> by <paramref name="weight"/>.</summary>
    public virtual void Override(VolumeComponent state, float weight)
    {
        var mine = Parameters;
        var theirs = state.Parameters;
        for (var i = 0; i < mine.Count; i++)
            if (mine[i].OverrideState) theirs[i].BlendFrom(mine[i], weight);
    }

    internal void CopyFrom(VolumeComponent source)
    {
        Active = source.Active;
        var from = source.Parameters;
        var to = Parameters;
        for (var i = 0; i < to.Count; i++) to[i].CopyFrom(from[i]);
    }

    VolumeParameter[] Collect()
    {
        var fields = ParameterFields.GetOrAdd(GetType(), static type =>
        [
            .. Hierarchy(type).Reverse().SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => typeof(VolumeParameter).IsAssignableFrom(f.FieldType)).OrderBy(f => f.MetadataToken)),
        ]);
        return [.. fields.Select(f => (VolumeParameter?)f.GetValue(this)
            ?? throw new InvalidOperationException($"{GetType().Name}.{f.Name}: a volume parameter field must be given a parameter"))];
    }

    static IEnumerable<Type> Hierarchy(Type type)
    {
        for (var t = type; t is not null && t != typeof(VolumeComponent); t = t.BaseType) yield return t;
    }
}
