/*
 * Drives the trails below an object from the clock of its default clip. Awake looks up the clip's
 * state, Start collects the trails and hands them their host, and Update compares the time within
 * the current cycle with two limits in seconds.
 */
using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel.WeaponTrail;

/// <summary>Starts every <see cref="ProceduralSimple"/> under it at <see cref="start"/> and ends them at <see cref="end"/> of each cycle of the default clip.</summary>
public class AutoWeaponTrailController : Behaviour
{
    public float start;
    public float end = 1f;

    Animation? animation;
    AnimationState? state;
    ProceduralSimple[] proceduralSimples = [];
    bool started;

    public float AnimationLength => animation?.Clip?.Length ?? 1f;

    protected override void Awake()
    {
        animation = GetComponentInChildren<Animation>(includeInactive: true);
        state = animation?.Clip is { } clip ? animation[clip.Name] : null;
    }

    protected override void Start()
    {
        var found = new List<ProceduralSimple>();
        SceneObject.GetComponentsInChildren(found);
        proceduralSimples = [.. found];
        foreach (var trail in proceduralSimples) trail.SetHostInfo(Transform, animation);
    }

    protected override void OnEnable() => started = false;

    protected override void Update()
    {
        if (state is null) return;
        // The remainder folds a running clock into one cycle: 2.3 s in a clip of 1 s gives 0.3. A
        // clip of length zero stays at 0, as the remainder would be NaN.
        var t = state.Length > 0 ? state.Time % state.Length : 0f;
        if (t > start && !started)
        {
            foreach (var trail in proceduralSimples) trail.StartTrail();
            started = true;
        }
        if (t > end && started)
        {
            foreach (var trail in proceduralSimples) trail.EndTrail();
            started = false;
        }
    }
}
