using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Tweening;

/// <summary>
/// Transform tweens for the scripts. Each tween starts at once and is handed back, so the scripts can chain
/// the setting operations onto it. Rotations take Euler angles in degrees and turn the shortest way.
/// </summary>
public static class LuaUIUtils
{
    public static Tween DoMove(Transform target, Vector3 vector3, float duration) => Node(target).TweenPosition(vector3, duration);

    public static Tween DoMove2(Transform target, Vector2 vector2, float duration) => Node(target).TweenPosition(Flat(vector2), duration);

    public static Tween DoMoveX(Transform target, float endValue, float duration) => Node(target).TweenPositionX(endValue, duration);

    public static Tween DoMoveY(Transform target, float endValue, float duration) => Node(target).TweenPositionY(endValue, duration);

    public static Tween DoMoveZ(Transform target, float endValue, float duration) => Node(target).TweenPositionZ(endValue, duration);

    public static Tween DoLocalMove(Transform target, Vector3 vector3, float duration) => Node(target).TweenLocalPosition(vector3, duration);

    public static Tween DoLocalMove(Transform target, Vector2 vector2, float duration) => Node(target).TweenLocalPosition(Flat(vector2), duration);

    public static Tween DoLocalMoveX(Transform target, float endValue, float duration) => Node(target).TweenLocalPositionX(endValue, duration);

    public static Tween DoLocalMoveY(Transform target, float endValue, float duration) => Node(target).TweenLocalPositionY(endValue, duration);

    public static Tween DoLocalMoveZ(Transform target, float endValue, float duration) => Node(target).TweenLocalPositionZ(endValue, duration);

    public static Tween DoScale(Transform target, Vector3 vector3, float duration) => Node(target).TweenScale(vector3, duration);

    /// <summary>The z scale goes to 0, as for every two-component form.</summary>
    public static Tween DoScale(Transform target, Vector2 vector2, float duration) => Node(target).TweenScale(Flat(vector2), duration);

    public static Tween DoScaleX(Transform target, float endValue, float duration) => Node(target).TweenScaleX(endValue, duration);

    public static Tween DoScaleY(Transform target, float endValue, float duration) => Node(target).TweenScaleY(endValue, duration);

    public static Tween DoScaleZ(Transform target, float endValue, float duration) => Node(target).TweenScaleZ(endValue, duration);

    public static Tween DoRotate(Transform target, Vector3 vector3, float duration) => Node(target).TweenRotation(vector3, duration);

    public static Tween DoRotate(Transform target, Vector2 vector2, float duration) => Node(target).TweenRotation(Flat(vector2), duration);

    public static Tween DoLocalRotate(Transform target, Vector3 vector3, float duration) => Node(target).TweenLocalRotation(vector3, duration);

    public static Tween DoLocalRotate(Transform target, Vector2 vector2, float duration) => Node(target).TweenLocalRotation(Flat(vector2), duration);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> after every step.</summary>
    public static Tween DoFloat(float from, float to, float duration, EventUtils.EventWithFloat onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Tweens.Value(from, to, duration, value => onUpdate(value));
    }

    public static Tween SetEase(Tween tweener, Ease ease) => tweener.SetEase(ease);

    public static Tween SetDelay(Tween tweener, float delay) => tweener.SetDelay(delay);

    public static Tween SetRelative(Tween tweener) => tweener.SetRelative();

    public static Tween OnStart(Tween tweener, TweenCallback onStart) => tweener.OnStart(onStart);

    public static Tween OnUpdate(Tween tweener, TweenCallback onUpdate) => tweener.OnUpdate(onUpdate);

    public static Tween OnComplete(Tween tweener, TweenCallback onComplete) => tweener.OnComplete(onComplete);

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end state.</summary>
    public static void Kill(Tween tweener, bool complete) => tweener.Kill(complete);

    static Vector3 Flat(Vector2 v) => new(v, 0f);

    // A missing target would otherwise fail only when the tween first steps, far from the script's call.
    static Transform Node(Transform target) => target ?? throw new ArgumentNullException(nameof(target), "A transform tween needs a target transform");
}
