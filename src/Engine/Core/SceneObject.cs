/*
 * Ties a transform and a list of components to one node and keeps the node's scene membership in
 * step with its parent. The constructor builds the transform first, places the object in a scene,
 * adds the other components and only then notifies EngineLoop. After that, AddComponent and
 * SetActive send their own notices. Queries walk the component list, and the hierarchy through the
 * transforms. Only objects without a parent are listed as roots of their Scene.
 */
namespace KernoEngine.Core;

/// <summary>A node of the scene: a name, tag, layer, active switch, a transform and any number of components.</summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components = [];
    bool _activeSelf = true;
    readonly bool _constructed;

    /// <summary>Creates an object in the active scene with a plain transform and the given component types.</summary>
    public SceneObject(string name = "SceneObject", params Type[] components) : this(name, null, components) { }

    /// <summary>Creates an object under <paramref name="parent"/> (or in the active scene when null).</summary>
    public SceneObject(string name, Transform? parent, params Type[] components) : base(name)
    {
        // The first Transform type in the list is used directly, so no plain transform has to be
        // created and then replaced.
        var transformType = components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        Transform = (Transform)CreateComponent(transformType);
        Transform.Attach(this);
        _components.Add(Transform);
        // Scene is set before any parenting because OnParentChanged reads it.
        Scene = EngineLoop.Current.Scenes.ActiveScene;
        if (parent is null) Scene.AddRoot(this);
        else
        {
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, false);
        }
        foreach (var type in components)
            if (type != transformType) AddComponent(type);
        // Until this is set, AddComponent sends no ComponentAdded notice; the single
        // ActivationChanged call below comes once all the requested components are in place.
        _constructed = true;
        EngineLoop.Current.ActivationChanged(this);
    }

    public Transform Transform { get; private set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Scene Scene { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // The pattern test checks the reference itself and bypasses EngineObject's overloaded
            // ==, so the walk does not end early at a destroyed transform. One switched-off
            // ancestor is enough to make the object inactive.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        // Under an inactive parent only the flag changes: the state in the hierarchy is false
        // before and after, so no notice is sent.
        if (was != ActiveInHierarchy) EngineLoop.Current.ActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component, or for a Transform type swaps the object's transform, since an object has
    /// exactly one. Asking for a type the current transform already satisfies returns that
    /// transform; a plain Transform can be replaced by a derived one, but a derived one cannot be
    /// replaced by an unrelated type. A destroyed object throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {Name}");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(Transform)) return Transform;
            if (Transform.GetType() != typeof(Transform))
                throw new InvalidOperationException($"{Name} already has a {Transform.GetType().Name}");
            var replacement = (Transform)CreateComponent(type);
            replacement.Attach(this);
            replacement.AdoptFrom(Transform);
            // The transform is the first component added by the constructor, so index 0 is its
            // slot.
            _components[0] = replacement;
            var old = Transform;
            Transform = replacement;
            // The old transform is marked dead last, so its destruction notice runs when the
            // object already points to the replacement.
            old.MarkDestroyed();
            return replacement;
        }
        var component = CreateComponent(type);
        component.Attach(this);
        _components.Add(component);
        CompositionVersion++;
        if (_constructed) EngineLoop.Current.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Creates the component through its public parameterless constructor, without attaching it.
    /// Abstract types and types that are not components are refused with an ArgumentException.
    /// </summary>
    static Component CreateComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        try
        {
            return (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type.FullName}"));
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            // A component's own constructor failure (a second single instance, say) reaches the caller as itself.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            // Never reached, as the call above always throws while keeping the inner stack trace;
            // the compiler needs it to see that this path returns no value.
            throw;
        }
    }

    /// <summary>
    /// Returns the first live match in list order, or null. T may be an interface, and components
    /// already destroyed but still listed are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which GetComponentsInChildren relies on to gather a
    /// whole branch; a caller reusing a list must clear it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) results.Add(match);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>
    /// The search starts at this object itself, then climbs, and takes no account of active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>
    /// Looks at this object first, then at each child's branch in turn, depth first. Unless
    /// includeInactive is set, an inactive object is skipped with everything below it.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.ChildList)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Keeps this root object (and its children) alive when another scene is loaded.</summary>
    public void KeepAcrossScenes()
    {
        // Detached first, because MoveToPersistent expects a root and files the object in the
        // persistent scene's root list.
        if (Transform.Parent is not null) Transform.SetParent(null);
        EngineLoop.Current.Scenes.MoveToPersistent(this);
    }

    /// <summary>Finds an active object by name among every loaded scene's hierarchy.</summary>
    public static SceneObject? Find(string name) => EngineLoop.Current.Scenes.Find(name);

    /// <summary>
    /// Expects Transform.Parent to hold the new parent already. Root to child leaves the root list,
    /// child to root joins the list of the scene it was in, and child to child only takes over the
    /// new parent's scene.
    /// </summary>
    internal void OnParentChanged(Transform? oldParent)
    {
        var newParent = Transform.Parent;
        // This must come before SetSceneRecursive, which overwrites Scene and would lose track of
        // the list that holds this root.
        if (oldParent is null && newParent is not null) Scene.RemoveRoot(this);
        if (newParent is not null) SetSceneRecursive(newParent.SceneObject.Scene);
        else if (oldParent is not null) Scene.AddRoot(this);
    }

    void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList) child.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Only takes the component off the list and raises the version; it does not mark it destroyed.
    /// </summary>
    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        CompositionVersion++;
    }

    /// <summary>Changes whenever any object gains or loses a component, so that what is worked out from components knows when to look again.</summary>
    internal static int CompositionVersion;
}
