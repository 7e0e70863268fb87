using KernoEngine.Core;

namespace Prismel;

/// <summary>The post-effect level; a change is re-applied at once by every active post-effect proxy.</summary>
public static class PostEffectsQuality
{
    public enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
        Highest = 3,
    }

    static Quality _quality = Quality.Highest;
    static readonly List<IPostEffectQualityProxy> Found = [];

    public static Quality QualityLevel
    {
        get => _quality;
        set
        {
            if (value == _quality) return;
            _quality = value;
            OnChangeQualityLevel();
        }
    }

    /// <summary>Tells every active proxy in the loaded scenes to re-apply the level.</summary>
    public static void OnChangeQualityLevel()
    {
        if (!EngineLoop.HasCurrent) return;
        var scenes = EngineLoop.Current.Scenes;
        Found.Clear();
        Collect(scenes.ActiveScene);
        if (scenes.PersistentScene != scenes.ActiveScene) Collect(scenes.PersistentScene);
        // A proxy may switch components on or off while it re-applies, so walk a snapshot.
        foreach (var proxy in Found.ToArray())
            if (proxy is not Behaviour behaviour || behaviour.IsActiveAndEnabled) proxy.OnChangeQualityLevel();
        Found.Clear();
    }

    static void Collect(Scene scene)
    {
        foreach (var root in scene.Roots) root.GetComponentsInChildren(Found);
    }
}
