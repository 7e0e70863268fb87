/*
 * Plays position, rotation and scale curves on one object against a shared clock. Start records
 * the resting position and angles, and Update adds the curve values to them, so the motion does
 * not drift from frame to frame. A run that does not loop ends with one exact sample at the end of
 * life, after which isPlaying is false. OnDisable restores the resting pose, and OnEnable rewinds
 * the clock for another run from the same pose.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel;

/// <summary>
/// Moves, turns (curves in whole turns) and scales its object by curves over <see cref="life"/> seconds, from its
/// own position and angles; disabling it puts the position and angles back.
/// </summary>
public sealed class TransformModifier : Behaviour
{
    public bool positionEnabled = true;
    public AnimationCurve positionX = AnimationCurve.Constant(0, 1, 0);
    public AnimationCurve positionY = AnimationCurve.Constant(0, 1, 0);
    public AnimationCurve positionZ = AnimationCurve.Constant(0, 1, 0);
    public bool rotationEnabled = true;
    public AnimationCurve rotationX = AnimationCurve.Constant(0, 1, 0);
    public AnimationCurve rotationY = AnimationCurve.Constant(0, 1, 0);
    public AnimationCurve rotationZ = AnimationCurve.Constant(0, 1, 0);
    public bool scaleEnabled;
    public AnimationCurve scale = AnimationCurve.Constant(0, 1, 1);
    public float life = 1f;

    public float currentLife;
    public Transform? transformCached;
    public Vector3 localPosition;
    public Vector3 localEulerAngles;
    public Vector3 curvePositon;
    public Vector3 curveEulerAngles;
    public Vector3 curveScale = Vector3.One;
    public bool isLoop;
    public bool isPlaying = true;

    protected override void Start()
    {
        transformCached = Transform;
        localPosition = transformCached.LocalPosition;
        localEulerAngles = transformCached.LocalEulerAngles;
        // A group that is switched off does not count here, so a repeating curve in it cannot keep
        // the modifier running.
        isLoop = (positionEnabled && (CurveLoops.Prepare(positionX) || CurveLoops.Prepare(positionY) || CurveLoops.Prepare(positionZ)))
            || (rotationEnabled && (CurveLoops.Prepare(rotationX) || CurveLoops.Prepare(rotationY) || CurveLoops.Prepare(rotationZ)))
            || (scaleEnabled && CurveLoops.Prepare(scale));
        // Update divides by life, so zero or a negative value is raised to 0.01 first.
        life = MathF.Max(life, 0.01f);
    }

    protected override void OnEnable()
    {
        isPlaying = true;
        currentLife = 0;
    }

    protected override void Update()
    {
        if (!isPlaying || transformCached is null) return;
        var t = currentLife;
        if (!isLoop && t >= life)
        {
            // A frame rarely lands on the end exactly, so the time is pulled back to it: with life
            // 1 and t 1.2, the curves are read at 1, written once more below, and later updates
            // return early.
            currentLife = t = life;
            isPlaying = false;
        }
        var u = t / life;
        if (positionEnabled)
        {
            curvePositon = new Vector3(positionX.Evaluate(u), positionY.Evaluate(u), positionZ.Evaluate(u));
            transformCached.LocalPosition = localPosition + curvePositon;
        }
        if (rotationEnabled)
        {
            // A curve value of 0.25 is a quarter turn, 90 degrees, added to the resting angle of
            // that axis.
            curveEulerAngles = 360f * new Vector3(rotationX.Evaluate(u), rotationY.Evaluate(u), rotationZ.Evaluate(u));
            transformCached.LocalEulerAngles = localEulerAngles + curveEulerAngles;
        }
        if (scaleEnabled)
        {
            curveScale = new Vector3(scale.Evaluate(u));
            // Unlike position and rotation, the scale is not relative: the single curve value
            // replaces the object's scale on all three axes, and OnDisable leaves it as it is.
            transformCached.LocalScale = curveScale;
        }
        currentLife += Time.DeltaTime;
    }

    protected override void OnDisable()
    {
        // Without Start there is no recorded pose, and restoring would write zero vectors.
        if (transformCached is null) return;
        if (positionEnabled) transformCached.LocalPosition = localPosition;
        if (rotationEnabled) transformCached.LocalEulerAngles = localEulerAngles;
    }
}
