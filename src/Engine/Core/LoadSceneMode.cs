namespace KernoEngine.Core;

/// <summary>Whether loading a scene replaces the active scene's objects or adds to them.</summary>
public enum LoadSceneMode
{
    Single,
    Additive,
}
