namespace KernoEngine.Core;

/// <summary>A piece of behaviour or data attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component : EngineObject
{
    SceneObject? _sceneObject;

    protected Component() : base("") { }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;

    public new string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    internal bool IsAttached => _sceneObject is not null;
    internal bool Awoken;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        base.Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called once, when the component is first on an object that is active in the hierarchy.</summary>
    internal virtual void NotifyAwake() { }

    /// <summary>Called when the component leaves its owner, before it is marked destroyed.</summary>
    internal virtual void NotifyDestroy() { }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
