using KernoEngine.Core;

/// <summary>Children of an instantiated view looked up by path; a missing one is a fault of the view resource.</summary>
public static class ViewLookup
{
    public static SceneObject Child(Transform root, string resource, string path) =>
        root.Find(path)?.SceneObject ?? throw new InvalidDataException($"{resource}: no child '{path}'");

    public static T Component<T>(Transform root, string resource, string path) where T : class =>
        Child(root, resource, path).GetComponent<T>() ?? throw new InvalidDataException($"{resource}: child '{path}' has no {typeof(T).Name}");
}
