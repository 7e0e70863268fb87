/*
 * Maps scene names to builder callbacks and holds two scenes, the active one and the persistent
 * one. LoadScene only records a request; ProcessPendingLoad carries it out, destroying the active
 * roots for a single load, then running the builder and raising SceneLoaded. MoveToPersistent puts
 * a root beyond the reach of that destruction, and Find searches both scenes.
 */
namespace KernoEngine.Core;

/// <summary>
/// Loads scenes by name from registered builders. Loading replaces the active scene at the start of the next
/// frame (an additive load keeps the active scene's objects and adds the new scene's to it); objects kept across
/// scenes live in a separate scene and survive.
/// </summary>
public sealed class SceneManager
{
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly EngineLoop _loop;
    string? _pending;
    LoadSceneMode _pendingMode;

    internal SceneManager(EngineLoop loop)
    {
        _loop = loop;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("KeptAcrossScenes");
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name) => LoadScene(name, LoadSceneMode.Single);

    public void LoadScene(string name, LoadSceneMode mode)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        // Only one request is held, so a later call before the load replaces an earlier one.
        _pending = name;
        _pendingMode = mode;
    }

    internal void ProcessPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        // Cleared before the builder runs, so a load requested by the builder or a SceneLoaded
        // handler stays pending for the next call.
        _pending = null;
        if (_pendingMode == LoadSceneMode.Single)
        {
            foreach (var root in ActiveScene.Roots.ToArray()) _loop.DestroyNow(root);
            // The new scene must be active before the builder runs, because a SceneObject created
            // without a parent joins ActiveScene.
            ActiveScene = new Scene(name);
            _loop.FrameClock.MarkLevelLoad();
        }
        _builders[name](ActiveScene);
        SceneLoaded?.Invoke(ActiveScene);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == PersistentScene) return;
        root.Scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        SetScene(root, PersistentScene);
    }

    static void SetScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.Children) SetScene(child.SceneObject, scene);
    }

    /// <summary>
    /// Persistent roots come first, so Find prefers them when names repeat.
    /// </summary>
    internal IEnumerable<SceneObject> AllRoots() => PersistentScene.Roots.Concat(ActiveScene.Roots);

    internal SceneObject? Find(string name)
    {
        foreach (var root in AllRoots().ToArray())
            if (FindIn(root, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Searches depth first, parent before children. An inactive object ends the search of its
    /// branch, since everything below it is inactive too.
    /// </summary>
    static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
            if (FindIn(child.SceneObject, name) is { } found) return found;
        return null;
    }
}
