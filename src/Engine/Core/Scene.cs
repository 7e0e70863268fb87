/*
 * Keeps a named list of root objects; Roots is a live view of that list, so code that adds or
 * removes roots while looping must copy it first.
 */
namespace KernoEngine.Core;

/// <summary>A set of root scene objects loaded together.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    public override string ToString() => Name;
}
