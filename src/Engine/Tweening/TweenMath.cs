/*
 * Supplies the per-type arithmetic that lets one generic Tweener animate numbers, vectors, colours
 * and rotations. A tweener calls Add once, when a relative end or start is captured, and Lerp on
 * every write. Progress may fall outside [0, 1], from overshooting eases or from incremental
 * loops, so implementations must extrapolate. The built-in ones hold no state, and one shared
 * instance of each serves all tweens.
 */
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Tweening;

/// <summary>The arithmetic a tween needs on its value type: interpolation, and change for relative and incremental tweens.</summary>
public interface ITweenMath<T>
{
    /// <summary>Value at eased progress <paramref name="t"/>; not clamped, so overshooting eases overshoot.</summary>
    T Lerp(T from, T to, float t);
    /// <summary>
    /// The order of arguments matters for rotations. Add(from, Difference(from, to)) should lead
    /// back to the second value, apart from rounding.
    /// </summary>
    T Add(T value, T change);
    /// <summary>The change that leads from <paramref name="from"/> to <paramref name="to"/>.</summary>
    T Difference(T from, T to);
}

/// <summary>The built-in value types.</summary>
public static class TweenMath
{
    public static readonly ITweenMath<float> Float = new FloatMath();
    public static readonly ITweenMath<int> Int = new IntMath();
    public static readonly ITweenMath<Vector2> Vector2 = new Vector2Math();
    public static readonly ITweenMath<Vector3> Vector3 = new Vector3Math();
    public static readonly ITweenMath<Vector4> Vector4 = new Vector4Math();
    public static readonly ITweenMath<Color> Color = new ColorMath();
    /// <summary>Rotations turn the shortest way; a change is a further rotation applied after the value.</summary>
    public static readonly ITweenMath<Quaternion> Rotation = new RotationMath();

    sealed class FloatMath : ITweenMath<float>
    {
        /// <summary>
        /// Extrapolates past the ends: from 10 to 20, progress 1.1 gives 21, and 1.5 in a second
        /// incremental loop gives 25.
        /// </summary>
        public float Lerp(float from, float to, float t) => from + (to - from) * t;
        public float Add(float value, float change) => value + change;
        public float Difference(float from, float to) => to - from;
    }

    sealed class IntMath : ITweenMath<int>
    {
        /// <summary>
        /// Rounds to the nearest whole number, halves away from zero: 0 to 5 at 0.5 is 2.5, which
        /// becomes 3. Each value is computed from the ends, so rounding does not build up over
        /// frames.
        /// </summary>
        public int Lerp(int from, int to, float t) => (int)Math.Round(from + (to - from) * (double)t, MidpointRounding.AwayFromZero);
        public int Add(int value, int change) => value + change;
        public int Difference(int from, int to) => to - from;
    }

    sealed class Vector2Math : ITweenMath<Vector2>
    {
        public Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
        public Vector2 Add(Vector2 value, Vector2 change) => value + change;
        public Vector2 Difference(Vector2 from, Vector2 to) => to - from;
    }

    sealed class Vector3Math : ITweenMath<Vector3>
    {
        public Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
        public Vector3 Add(Vector3 value, Vector3 change) => value + change;
        public Vector3 Difference(Vector3 from, Vector3 to) => to - from;
    }

    sealed class Vector4Math : ITweenMath<Vector4>
    {
        public Vector4 Lerp(Vector4 from, Vector4 to, float t) => from + (to - from) * t;
        public Vector4 Add(Vector4 value, Vector4 change) => value + change;
        public Vector4 Difference(Vector4 from, Vector4 to) => to - from;
    }

    sealed class ColorMath : ITweenMath<Color>
    {
        /// <summary>
        /// Treats alpha like the other channels and does not clamp, so an overshooting ease can
        /// pass the constructor a channel above 1 or below 0.
        /// </summary>
        public Color Lerp(Color from, Color to, float t) => new(
            from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
        public Color Add(Color value, Color change) => new(value.R + change.R, value.G + change.G, value.B + change.B, value.A + change.A);
        /// <summary>
        /// Channels can be negative, since this is a change and not a visible colour: 1 to 0.25
        /// gives -0.75.
        /// </summary>
        public Color Difference(Color from, Color to) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    }

    sealed class RotationMath : ITweenMath<Quaternion>
    {
        /// <summary>
        /// Slerp takes the shorter arc and carries on beyond t = 1: 0 to 90 degrees at 1.5 gives
        /// 135.
        /// </summary>
        public Quaternion Lerp(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, t);
        /// <summary>
        /// Concatenate applies value first and change second; normalising keeps rounding from
        /// drifting the result off unit length.
        /// </summary>
        public Quaternion Add(Quaternion value, Quaternion change) => Quaternion.Normalize(Quaternion.Concatenate(value, change));
        /// <summary>
        /// Undoes from, then applies to, so adding the result to from gives to.
        /// </summary>
        public Quaternion Difference(Quaternion from, Quaternion to) => Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Inverse(from), to));
    }
}
