/*
 * Evaluate folds a time outside the keys back into their range by the wrap mode of that side,
 * finds the neighbouring keys by binary search and blends them. New keys enter through AddKey,
 * whose search also yields the insert position; this keeps the order that the search relies on. A
 * curve without keys evaluates to 0, and one with a single key to that key's value at any time.
 */
namespace KernoEngine.Animation;

/// <summary>
/// A float over time: keys joined by cubic Hermite segments shaped by the keys' tangents. Keys stay sorted by time
/// and no two share a time.
/// </summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        // AddKey skips a key whose time is taken, so of two keys with equal times the first stays;
        // the same holds when Keys is set.
        foreach (var key in keys) AddKey(key);
    }

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;
    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    public int Length => _keys.Count;
    public Keyframe this[int index] => _keys[index];

    /// <summary>A copy of the keys; setting replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => [.. _keys];
        set
        {
            _keys.Clear();
            foreach (var key in value) AddKey(key);
        }
    }

    /// <summary>Straight line between two points.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Giving both inner tangents the line's own slope makes the Hermite segment straight: (0,
        // 0) to (2, 10) has slope 5. Equal times would divide by zero; the slope is then 0, and
        // AddKey drops the second key, leaving a constant valueStart.
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);

    /// <summary>Flat at both ends, S-shaped between.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Inserts a key in time order; returns its index, or -1 when a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        // NaN and infinities are refused because NaN has no place in the order, and an infinite
        // time would make spans infinite.
        if (!float.IsFinite(key.Time)) throw new ArgumentException($"AnimationCurve: key time {key.Time} is not a finite number", nameof(key));
        var index = SearchTime(key.Time);
        if (index >= 0) return -1;
        index = ~index;
        _keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/>; returns its new index (the old key stays when the time is taken).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        CheckIndex(index);
        // The old key is taken out first, so the new one may keep the same time.
        var old = _keys[index];
        _keys.RemoveAt(index);
        var placed = AddKey(key);
        if (placed >= 0) return placed;
        // The rejected AddKey left the list unchanged, so the old key's former index still fits.
        _keys.Insert(index, old);
        return index;
    }

    public void RemoveKey(int index)
    {
        CheckIndex(index);
        _keys.RemoveAt(index);
    }

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (_keys.Count == 1) return _keys[0].Value;
        var first = _keys[0];
        var last = _keys[^1];
        if (time < first.Time) time = Wrap(time, first.Time, last.Time, PreWrapMode);
        else if (time > last.Time) time = Wrap(time, first.Time, last.Time, PostWrapMode);
        var index = SearchTime(time);
        if (index >= 0) return _keys[index].Value;
        index = ~index;
        // A NaN time fails every comparison and ends up here, giving the first value.
        if (index == 0) return first.Value;
        if (index >= _keys.Count) return last.Value;
        return Segment(_keys[index - 1], _keys[index], time);
    }

    static float Wrap(float time, float start, float end, CurveWrapMode mode)
    {
        var span = end - start;
        switch (mode)
        {
            case CurveWrapMode.Loop:
                return start + Repeat(time - start, span);
            case CurveWrapMode.PingPong:
                // One period runs forth and back. With keys from 0 to 2, time 3 is past the turn
                // and maps to 4 - 3 = 1.
                var t = Repeat(time - start, span * 2);
                return start + (t > span ? span * 2 - t : t);
            default:
                return Math.Clamp(time, start, end);
        }
    }

    internal static float Repeat(float t, float length)
    {
        // Floor rather than truncation brings negative times into range: -0.5 with length 2 gives
        // 1.5. For a tiny negative t, rounding can produce the full length, which the next line
        // turns into 0.
        var r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r;
    }

    static float Segment(Keyframe a, Keyframe b, float time)
    {
        // An infinite tangent on either side makes a step: the value of a holds until the time of
        // b.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var dt = b.Time - a.Time;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        // Tangents are slopes per unit of time while s runs from 0 to 1, so they are scaled by dt.
        // Halfway, the weights are 0.5, 0.125, 0.5 and -0.125, so flat tangents give the average
        // of both values.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>
    /// Returns the index of the key at exactly this time, else the complement of the index where it
    /// would be inserted: with keys at 0, 1 and 2, time 1.5 gives ~2, which is -3.
    /// </summary>
    int SearchTime(float time)
    {
        int lo = 0, hi = _keys.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var t = _keys[mid].Time;
            if (t == time) return mid;
            if (t < time) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    void CheckIndex(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison catches both ends.
        if ((uint)index >= (uint)_keys.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"AnimationCurve has {_keys.Count} keys");
    }
}
