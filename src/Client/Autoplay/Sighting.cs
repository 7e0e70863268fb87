using KernoEngine.Core;

namespace KernoClient.Autoplay;

/// <summary>
/// A wait for an object to be on screen. Past its time it gives its step up (the step is then stopped, so it keeps
/// waiting until then); once found, <see cref="Found"/> holds the object.
/// </summary>
public sealed class Sighting(StepContext step, string path, float seconds) : CustomWait
{
    readonly float _until = Time.RealTimeSinceStartup + seconds;

    public SceneObject? Found { get; private set; }

    public override bool KeepWaiting
    {
        get
        {
            Found = SceneLookup.Find(path);
            if (Found is not null) return false;
            if (Time.RealTimeSinceStartup > _until) step.GiveUp($"no '{path}' on screen");
            return true;
        }
    }
}
