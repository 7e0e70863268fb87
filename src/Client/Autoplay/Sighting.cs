using System.Numerics;
using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoClient.Autoplay;

/// <summary>
/// A wait for an object to be on screen; an interface element must also have stopped moving and growing (a panel
/// that animates open is clicked once it is in place, as a person would). Past its time it gives its step up (the step is then
/// stopped, so it keeps waiting until then); once found, <see cref="Found"/> holds the object.
/// </summary>
public sealed class Sighting(StepContext step, string path, float seconds) : CustomWait
{
    const int SteadyFrames = 3;

    readonly float _until = Time.RealTimeSinceStartup + seconds;
    (Vector3 Low, Vector3 High)? _lastCorners;
    int _steady;

    public SceneObject? Found { get; private set; }

    public override bool KeepWaiting
    {
        get
        {
            Found = SceneLookup.Find(path);
            if (Found is not null && Steady(Found)) return false;
            if (Time.RealTimeSinceStartup > _until) step.GiveUp($"no '{path}' on screen");
            return true;
        }
    }

    bool Steady(SceneObject found)
    {
        if (found.Transform is not RectTransform rect) return true;
        var corners = rect.GetWorldCorners();
        var now = (corners[0], corners[2]);
        _steady = _lastCorners == now ? _steady + 1 : 0;
        _lastCorners = now;
        return _steady >= SteadyFrames;
    }
}
