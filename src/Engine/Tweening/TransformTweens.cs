/*
 * Builds tweens that read and write a transform's properties through a pair of lambdas.
 * Constructing the Tweener already registers it with the current loop's runner, so a call here
 * starts the animation and the returned tween is for further settings. Whole-vector and rotation
 * methods create the Tweener directly, while single-axis ones go through Axis. Each passes the
 * transform as target, which is what KillTweens later matches by reference.
 */
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale; the transform is the target.</summary>
public static class TransformTweens
{
    /// <summary>
    /// The getter runs when the delay has passed, not at this call, so the move starts from
    /// wherever the transform is by then.
    /// </summary>
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        new(() => t.Position, v => t.Position = v, end, duration, TweenMath.Vector3, t);

    /// <summary>
    /// The setter reads the position afresh on each write and replaces X alone, so tweens of Y and
    /// Z can run at the same time without undoing each other.
    /// </summary>
    public static Tweener<float> TweenPositionX(this Transform t, float end, float duration) =>
        Axis(t, () => t.Position.X, x => t.Position = t.Position with { X = x }, end, duration);

    public static Tweener<float> TweenPositionY(this Transform t, float end, float duration) =>
        Axis(t, () => t.Position.Y, y => t.Position = t.Position with { Y = y }, end, duration);

    public static Tweener<float> TweenPositionZ(this Transform t, float end, float duration) =>
        Axis(t, () => t.Position.Z, z => t.Position = t.Position with { Z = z }, end, duration);

    /// <summary>
    /// Getter and setter both use LocalPosition, so the end value must be given in local space too.
    /// </summary>
    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        new(() => t.LocalPosition, v => t.LocalPosition = v, end, duration, TweenMath.Vector3, t);

    public static Tweener<float> TweenLocalPositionX(this Transform t, float end, float duration) =>
        Axis(t, () => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, end, duration);

    public static Tweener<float> TweenLocalPositionY(this Transform t, float end, float duration) =>
        Axis(t, () => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, end, duration);

    public static Tweener<float> TweenLocalPositionZ(this Transform t, float end, float duration) =>
        Axis(t, () => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, end, duration);

    /// <summary>World rotation to Euler angles in degrees, turning the shortest way.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Vector3 endEuler, float duration) =>
        t.TweenRotation(MathUtil.FromEulerDegrees(endEuler), duration);

    /// <summary>
    /// Interpolates along the shorter arc, so an end 270 degrees away is reached by turning 90
    /// degrees the other way, and a full 360 degree turn shows no motion. With SetRelative, the end
    /// is a rotation applied after the start rotation.
    /// </summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        new(() => t.Rotation, q => t.Rotation = q, end, duration, TweenMath.Rotation, t);

    /// <summary>Local rotation to Euler angles in degrees, turning the shortest way.</summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Vector3 endEuler, float duration) =>
        t.TweenLocalRotation(MathUtil.FromEulerDegrees(endEuler), duration);

    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        new(() => t.LocalRotation, q => t.LocalRotation = q, end, duration, TweenMath.Rotation, t);

    /// <summary>
    /// Works on LocalScale; the three axes are written together, so a single-axis scale tween
    /// running alongside would compete for the same component.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        new(() => t.LocalScale, v => t.LocalScale = v, end, duration, TweenMath.Vector3, t);

    /// <summary>
    /// Uses the same end for the three axes, while each starts from its own current value: (1, 2,
    /// 3) tweened to 2 ends at (2, 2, 2).
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    public static Tweener<float> TweenScaleX(this Transform t, float end, float duration) =>
        Axis(t, () => t.LocalScale.X, x => t.LocalScale = t.LocalScale with { X = x }, end, duration);

    public static Tweener<float> TweenScaleY(this Transform t, float end, float duration) =>
        Axis(t, () => t.LocalScale.Y, y => t.LocalScale = t.LocalScale with { Y = y }, end, duration);

    public static Tweener<float> TweenScaleZ(this Transform t, float end, float duration) =>
        Axis(t, () => t.LocalScale.Z, z => t.LocalScale = t.LocalScale with { Z = z }, end, duration);

    /// <summary>Kills every active tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>
    /// Supplies the float arithmetic and makes the transform the target; the lambdas alone would
    /// not tell the tween which object it belongs to.
    /// </summary>
    static Tweener<float> Axis(Transform t, TweenGetter<float> getter, TweenSetter<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Float, t);
}
