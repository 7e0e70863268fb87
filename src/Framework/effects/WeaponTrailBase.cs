using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel.WeaponTrail;

/// <summary>
/// What every weapon trail offers the scripts: its length in seconds of animation, whether it is recording, the
/// character it follows and the start and end of a swing.
/// </summary>
public class WeaponTrailBase : Behaviour
{
    public float _time = 1f;

    public bool IsUpdating { get; protected set; }

    /// <summary>The character's root transform and its legacy animation player, which the trail re-samples.</summary>
    public virtual void SetHostInfo(Transform? rootTr, Animation? rootAnim) { }

    protected override void OnEnable() { }

    protected override void OnDisable() => EndTrail();

    protected virtual void ClearTrail() { }

    public virtual void StartTrail() => IsUpdating = true;

    public virtual void EndTrail() => IsUpdating = false;
}
