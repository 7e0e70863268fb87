using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Animation;

/// <summary>
/// Keyed translations, rotations and scales of the bones under a character, each bone named by its path from the
/// character's transform ("Hips/Spine/Chest"; "" is the character itself).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<TransformTrack> _tracks = [];
    float? _length;

    public AnimationClip(string name = "Animation Clip") : base(name) { }

    /// <summary>Frames per second the clip was made at (for frame numbers; sampling is continuous).</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>Seconds; unless set, the time of the last key of any track.</summary>
    public float Length
    {
        get => _length ?? _tracks.Aggregate(0f, (end, t) => MathF.Max(end, t.EndTime));
        set => _length = value >= 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"Clip '{Name}': length must be a finite number of seconds, at least 0");
    }

    public WrapMode WrapMode { get; set; }

    internal IReadOnlyList<TransformTrack> Tracks => _tracks;

    public void SetTranslation(string path, ReadOnlySpan<float> times, ReadOnlySpan<Vector3> values, AnimationInterpolation interpolation = AnimationInterpolation.Linear) =>
        SetTrack(path, TransformChannel.Translation, interpolation, times, Widen(values));

    public void SetScale(string path, ReadOnlySpan<float> times, ReadOnlySpan<Vector3> values, AnimationInterpolation interpolation = AnimationInterpolation.Linear) =>
        SetTrack(path, TransformChannel.Scale, interpolation, times, Widen(values));

    public void SetRotation(string path, ReadOnlySpan<float> times, ReadOnlySpan<Quaternion> values, AnimationInterpolation interpolation = AnimationInterpolation.Linear)
    {
        var wide = new Vector4[values.Length];
        for (var i = 0; i < values.Length; i++) wide[i] = new Vector4(values[i].X, values[i].Y, values[i].Z, values[i].W);
        SetTrack(path, TransformChannel.Rotation, interpolation, times, wide);
    }

    /// <summary>
    /// Replaces the keys of one channel of one bone. Times rise strictly; a cubic spline has three values per key
    /// (in-tangent, value, out-tangent), the other interpolations one.
    /// </summary>
    public void SetTrack(string path, TransformChannel channel, AnimationInterpolation interpolation, ReadOnlySpan<float> times, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(path);
        var where = $"Clip '{Name}', {channel.ToString().ToLowerInvariant()} of '{path}'";
        if (times.IsEmpty) throw new ArgumentException($"{where}: no keys");
        for (var i = 0; i < times.Length; i++)
            if (!float.IsFinite(times[i]) || times[i] < 0 || (i > 0 && times[i] <= times[i - 1]))
                throw new ArgumentException($"{where}: key time {times[i]} at {i} is not a finite time after the one before");
        var perKey = interpolation == AnimationInterpolation.CubicSpline ? 3 : 1;
        if (values.Length != times.Length * perKey)
            throw new ArgumentException($"{where}: {values.Length} values for {times.Length} keys ({perKey} per key)");
        _tracks.RemoveAll(t => t.Path == path && t.Channel == channel);
        _tracks.Add(new TransformTrack(path, channel, interpolation, times.ToArray(), [.. values]));
    }

    public void ClearCurves() => _tracks.Clear();

    /// <summary>Poses the bones under <paramref name="root"/> as the clip has them at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        foreach (var track in _tracks)
            if (root.Transform.Find(track.Path) is { } bone) Apply(bone, track.Channel, track.Sample(time));
    }

    internal static void Apply(Transform bone, TransformChannel channel, Vector4 value)
    {
        switch (channel)
        {
            case TransformChannel.Translation: bone.LocalPosition = new Vector3(value.X, value.Y, value.Z); break;
            case TransformChannel.Rotation: bone.LocalRotation = Quaternion.Normalize(new Quaternion(value.X, value.Y, value.Z, value.W)); break;
            default: bone.LocalScale = new Vector3(value.X, value.Y, value.Z); break;
        }
    }

    static Vector4[] Widen(ReadOnlySpan<Vector3> values)
    {
        var wide = new Vector4[values.Length];
        for (var i = 0; i < values.Length; i++) wide[i] = new Vector4(values[i], 0);
        return wide;
    }
}
