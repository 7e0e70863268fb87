/*
 * Concrete parameter types that volume components declare as fields, differing in how they blend
 * and which values they accept. The blend in VolumeParameter calls Interpolate on the numeric and
 * colour types and stores the result through Value, whose setter runs Constrain. Types that pass
 * interpolate: false skip Interpolate and take the incoming value whole at any weight above 0.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

public class FloatParameter(float value, bool overrideState = false, bool interpolate = true) : VolumeParameter<float>(value, overrideState, interpolate)
{
    protected override float Interpolate(float from, float to, float weight) => from + (to - from) * weight;
}

/// <summary>A float kept within <see cref="Min"/>..<see cref="Max"/>.</summary>
public sealed class ClampedFloatParameter : FloatParameter
{
    /// <summary>
    /// The base constructor stores the value directly, without Constrain, so it is clamped here,
    /// before Min and Max are set. Math.Clamp throws when min is greater than max.
    /// </summary>
    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false, bool interpolate = true)
        : base(Math.Clamp(value, min, max), overrideState, interpolate)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }
    public float Max { get; }

    protected override float Constrain(float value) => Math.Clamp(value, Min, Max);
}

/// <summary>A float no smaller than <see cref="Min"/>.</summary>
public sealed class MinFloatParameter : FloatParameter
{
    public MinFloatParameter(float value, float min, bool overrideState = false, bool interpolate = true)
        : base(Math.Max(value, min), overrideState, interpolate)
    {
        Min = min;
    }

    public float Min { get; }

    protected override float Constrain(float value) => Math.Max(value, Min);
}

public sealed class IntParameter(int value, bool overrideState = false, bool interpolate = true) : VolumeParameter<int>(value, overrideState, interpolate)
{
    /// <summary>
    /// Each blend is rounded before the next volume blends over it, and halves go to the even
    /// number: 0 towards 5 at weight 0.5 is 2.5 and gives 2.
    /// </summary>
    protected override int Interpolate(int from, int to, float weight) => (int)MathF.Round(from + (to - from) * weight);
}

public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState, interpolate: false);

/// <summary>A colour; high-dynamic-range colours may go above 1.</summary>
public sealed class ColorParameter(Color value, bool hdr = false, bool overrideState = false, bool interpolate = true)
    : VolumeParameter<Color>(value, overrideState, interpolate)
{
    public bool Hdr { get; } = hdr;

    protected override Color Interpolate(Color from, Color to, float weight) =>
        new(from.R + (to.R - from.R) * weight, from.G + (to.G - from.G) * weight, from.B + (to.B - from.B) * weight, from.A + (to.A - from.A) * weight);
}

public sealed class TextureParameter(Texture? value, bool overrideState = false) : VolumeParameter<Texture?>(value, overrideState, interpolate: false);

/// <summary>Any value that cannot be blended (materials, assets, modes): the heaviest volume's value wins.</summary>
public sealed class ObjectParameter<T>(T value, bool overrideState = false) : VolumeParameter<T>(value, overrideState, interpolate: false);
