using KernoEngine.Core;

namespace KernoClient.Autoplay;

/// <summary>Finds what is on screen by name: "Player", or a view's root and a path below it ("LoginPanel/Account").</summary>
public static class SceneLookup
{
    /// <summary>The active object at <paramref name="path"/>, or null.</summary>
    public static SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = SceneObject.Find(slash < 0 ? path : path[..slash]);
        if (root is null || slash < 0) return root;
        return root.Transform.Find(path[(slash + 1)..])?.SceneObject is { ActiveInHierarchy: true } below ? below : null;
    }
}
