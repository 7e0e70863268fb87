/*
 * Evaluates colour and alpha separately, each along its own keys, then joins them into one colour.
 * Both setters go through Checked, which leaves 1 to 8 sorted keys, so Sample can scan forward and
 * read the first and last key without further tests.
 */
using KernoEngine.Core;

namespace KernoEngine.Animation;

/// <summary>A colour over 0..1: colour keys and alpha keys, each at most <see cref="MaxKeys"/> and kept in time order.</summary>
public sealed class Gradient
{
    public const int MaxKeys = 8;

    GradientColorKey[] _colorKeys = [new(Color.White, 0), new(Color.White, 1)];
    GradientAlphaKey[] _alphaKeys = [new(1, 0), new(1, 1)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public GradientColorKey[] ColorKeys
    {
        // A copy goes out, and Checked copies on the way in, so editing a returned array changes
        // nothing until it is assigned back.
        get => [.. _colorKeys];
        set => _colorKeys = Checked(value, k => k.Time, "colour");
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => [.. _alphaKeys];
        set => _alphaKeys = Checked(value, k => k.Time, "alpha");
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var (r, g, b) = Sample(_colorKeys, time, k => k.Time, k => (k.Color.R, k.Color.G, k.Color.B),
            (x, y, t) => (x.Item1 + (y.Item1 - x.Item1) * t, x.Item2 + (y.Item2 - x.Item2) * t, x.Item3 + (y.Item3 - x.Item3) * t));
        var a = Sample(_alphaKeys, time, k => k.Time, k => k.Alpha, (x, y, t) => x + (y - x) * t);
        return new Color(r, g, b, a);
    }

    T Sample<TKey, T>(TKey[] keys, float time, Func<TKey, float> timeOf, Func<TKey, T> valueOf, Func<T, T, float, T> lerp)
    {
        if (time <= timeOf(keys[0])) return valueOf(keys[0]);
        for (var i = 1; i < keys.Length; i++)
        {
            var end = timeOf(keys[i]);
            // Keys sharing a time make a hard edge: exactly there the first of them applies, and
            // just after it a blend starts from the last.
            if (time > end) continue;
            if (Mode == GradientMode.Fixed) return valueOf(keys[i]);
            var start = timeOf(keys[i - 1]);
            // Time 0.3 between keys at 0.2 and 0.6 gives t = 0.25.
            var t = end == start ? 1f : (time - start) / (end - start);
            return lerp(valueOf(keys[i - 1]), valueOf(keys[i]), t);
        }
        return valueOf(keys[^1]);
    }

    static TKey[] Checked<TKey>(TKey[] keys, Func<TKey, float> timeOf, string what)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length is 0 or > MaxKeys)
            throw new ArgumentException($"Gradient: {keys.Length} {what} keys given, 1 to {MaxKeys} are allowed", nameof(keys));
        // The negated test also rejects NaN, which fails every comparison.
        foreach (var key in keys)
            if (!(timeOf(key) is >= 0f and <= 1f))
                throw new ArgumentException($"Gradient: a {what} key has time {timeOf(key)}, outside 0..1", nameof(keys));
        // The sort is stable, so keys at one time keep the order given.
        return [.. keys.OrderBy(timeOf)];
    }
}
