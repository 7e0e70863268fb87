/*
 * Samples one keyed channel at a given time, holding the first and last values outside the keys.
 * Sample finds the two keys around the time and blends them by the interpolation; it needs at
 * least one key and ascending times, which the constructor leaves to its caller.
 */
using System.Numerics;

namespace KernoEngine.Animation;

/// <summary>Keys of one channel of one bone: times in seconds and values (xyz, or a rotation's xyzw).</summary>
internal sealed class TransformTrack
{
    readonly float[] _times;
    readonly Vector4[] _values;

    public TransformTrack(string path, TransformChannel channel, AnimationInterpolation interpolation, float[] times, Vector4[] values)
    {
        (Path, Channel, Interpolation, _times, _values) = (path, channel, interpolation, times, values);
    }

    public string Path { get; }
    public TransformChannel Channel { get; }
    public AnimationInterpolation Interpolation { get; }
    public float EndTime => _times[^1];
    public ReadOnlySpan<float> Times => _times;
    public ReadOnlySpan<Vector4> Values => _values;

    public Vector4 Sample(float time)
    {
        var last = _times.Length - 1;
        if (time <= _times[0]) return Value(0);
        if (time >= _times[last]) return Value(last);
        var found = Array.BinarySearch(_times, time);
        if (found >= 0) return Value(found);
        // A miss returns the complement of the next larger key's index: with keys at 0, 1 and 2,
        // time 1.25 gives b = 2, a = 1 and s = 0.25.
        var b = ~found;
        var a = b - 1;
        var dt = _times[b] - _times[a];
        var s = (time - _times[a]) / dt;
        return Interpolation switch
        {
            AnimationInterpolation.Step => Value(a),
            AnimationInterpolation.CubicSpline => Cubic(a, b, s, dt),
            _ when Channel == TransformChannel.Rotation => Slerp(Value(a), Value(b), s),
            _ => Vector4.Lerp(Value(a), Value(b), s),
        };
    }

    /// <summary>
    /// Cubic keys take three entries each, so key 2 has its value at index 7.
    /// </summary>
    Vector4 Value(int key) => Interpolation == AnimationInterpolation.CubicSpline ? _values[key * 3 + 1] : _values[key];

    Vector4 Cubic(int a, int b, float s, float dt)
    {
        var s2 = s * s;
        var s3 = s2 * s;
        // Tangents are per second, so dt scales them to the segment.
        var value = (2 * s3 - 3 * s2 + 1) * _values[a * 3 + 1] + (s3 - 2 * s2 + s) * dt * _values[a * 3 + 2]
            + (-2 * s3 + 3 * s2) * _values[b * 3 + 1] + (s3 - s2) * dt * _values[b * 3];
        // A weighted sum of rotations drifts from unit length, so it is normalised.
        return Channel == TransformChannel.Rotation ? Vector4.Normalize(value) : value;
    }

    static Vector4 Slerp(Vector4 a, Vector4 b, float s)
    {
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), s);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
