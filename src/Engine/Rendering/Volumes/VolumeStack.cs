using System.Collections.Concurrent;

namespace KernoEngine.Rendering;

/// <summary>
/// One camera's blended settings: one component of each type, reset to its defaults and blended from the volumes
/// around the camera each time the camera renders. Types not blended yet are created with defaults on first request.
/// </summary>
public sealed class VolumeStack
{
    static readonly ConcurrentDictionary<Type, VolumeComponent> Defaults = new();

    readonly Dictionary<Type, VolumeComponent> _components = [];

    public IReadOnlyCollection<VolumeComponent> Components => _components.Values;

    public T GetComponent<T>() where T : VolumeComponent, new() => (T)Get(typeof(T));

    internal VolumeComponent Get(Type type)
    {
        if (_components.TryGetValue(type, out var component)) return component;
        component = (VolumeComponent)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Volume component {type.Name} needs a public parameterless constructor"));
        component.SetAllOverridesTo(false);
        _components[type] = component;
        return component;
    }

    internal void Reset()
    {
        foreach (var (type, component) in _components)
        {
            component.CopyFrom(Defaults.GetOrAdd(type, static t => (VolumeComponent)Activator.CreateInstance(t)!));
            component.SetAllOverridesTo(false);
        }
    }
}
