using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Tweening;

/// <summary>Tweens of plain values, and control of the tweens of the current loop by target.</summary>
public static class Tweens
{
    /// <summary>The ease a new tween starts with.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public static Tweener<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Float);

    public static Tweener<int> To(TweenGetter<int> getter, TweenSetter<int> setter, int end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Int);

    public static Tweener<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Vector2);

    public static Tweener<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Vector3);

    public static Tweener<Vector4> To(TweenGetter<Vector4> getter, TweenSetter<Vector4> setter, Vector4 end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Vector4);

    public static Tweener<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color end, float duration) =>
        new(getter, setter, end, duration, TweenMath.Color);

    /// <summary>A value that exists only in the tween, from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> on every step.</summary>
    public static Tweener<T> Value<T>(T from, T to, float duration, TweenSetter<T> onValue, ITweenMath<T> math)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var box = new ValueBox<T>(from, onValue);
        return new Tweener<T>(box.Get, box.Set, to, duration, math);
    }

    public static Tweener<float> Value(float from, float to, float duration, TweenSetter<float> onValue) =>
        Value(from, to, duration, onValue, TweenMath.Float);

    public static Tweener<Vector2> Value(Vector2 from, Vector2 to, float duration, TweenSetter<Vector2> onValue) =>
        Value(from, to, duration, onValue, TweenMath.Vector2);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>; with a target, not at all if that target is destroyed first.</summary>
    public static Tween Delay(float seconds, TweenCallback callback, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new DelayedCall(seconds, target).SetEase(Ease.Linear).OnComplete(callback);
    }

    /// <summary>Kills every active tween of the current loop whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.For(EngineLoop.Current).Kill(target, complete);
    }

    /// <summary>Tweens of the current loop not yet removed by its runner (finished ones leave at the next frame).</summary>
    public static int Count => TweenRunner.For(EngineLoop.Current).Count;

    sealed class ValueBox<T>(T value, TweenSetter<T> onValue)
    {
        T _value = value;
        public T Get() => _value;
        public void Set(T value)
        {
            _value = value;
            onValue(value);
        }
    }
}
