using KernoEngine.Animation;

namespace KernoEngine.Particles;

/// <summary>
/// A number for a particle: a constant, a curve over the particle's (or system's) normalised time scaled by
/// <see cref="CurveMultiplier"/>, or a value between two constants or two curves picked by a per-particle random in 0..1.
/// </summary>
public sealed class MinMaxCurve
{
    public MinMaxCurve() { }
    public MinMaxCurve(float constant) => Constant = constant;

    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        (ConstantMin, ConstantMax) = (min, max);
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = ParticleSystemCurveMode.Curve;
        (CurveMultiplier, CurveMax) = (multiplier, curve);
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = ParticleSystemCurveMode.TwoCurves;
        (CurveMultiplier, CurveMin, CurveMax) = (multiplier, min, max);
    }

    public ParticleSystemCurveMode Mode { get; set; }
    public float Constant { get => ConstantMax; set => ConstantMax = value; }
    public float ConstantMin { get; set; }
    public float ConstantMax { get; set; }
    public float CurveMultiplier { get; set; } = 1f;
    public AnimationCurve? CurveMin { get; set; }
    public AnimationCurve? Curve { get => CurveMax; set => CurveMax = value; }
    public AnimationCurve? CurveMax { get; set; }

    /// <summary>The value at normalised <paramref name="time"/> (0..1) for a particle whose random is <paramref name="random"/>.</summary>
    public float Evaluate(float time, float random = 1f) => Mode switch
    {
        ParticleSystemCurveMode.Constant => ConstantMax,
        ParticleSystemCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        ParticleSystemCurveMode.Curve => CurveMultiplier * (CurveMax?.Evaluate(time) ?? 0f),
        _ => CurveMultiplier * Lerp(CurveMin?.Evaluate(time) ?? 0f, CurveMax?.Evaluate(time) ?? 0f, random),
    };

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}
