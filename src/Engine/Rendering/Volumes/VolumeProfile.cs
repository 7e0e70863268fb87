namespace KernoEngine.Rendering;

/// <summary>The settings components one or more volumes apply, at most one of each type.</summary>
public sealed class VolumeProfile
{
    readonly List<VolumeComponent> _components = [];

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds a component of type <typeparamref name="T"/> with its defaults, every parameter overridden when <paramref name="overrides"/>.</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent, new()
    {
        if (Has<T>()) throw new InvalidOperationException($"VolumeProfile already has a {typeof(T).Name}");
        var component = new T();
        component.SetAllOverridesTo(overrides);
        _components.Add(component);
        return component;
    }

    public bool Has<T>() where T : VolumeComponent => _components.Any(c => c is T);

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        component = _components.OfType<T>().FirstOrDefault()!;
        return component is not null;
    }

    public void Remove<T>() where T : VolumeComponent => _components.RemoveAll(c => c is T);
}
