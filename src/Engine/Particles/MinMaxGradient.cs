/*
 * Gives a particle's colour in one of four modes, which the constructors choose and Mode can
 * change later. Single modes read only the Max member; paired modes blend from Min to Max by the
 * random number. Time matters only to the gradient modes.
 */
using KernoEngine.Animation;
using KernoEngine.Core;

namespace KernoEngine.Particles;

/// <summary>A colour for a particle: one colour, a gradient over normalised time, or between two colours or two gradients by a per-particle random.</summary>
public sealed class MinMaxGradient
{
    public MinMaxGradient() { }
    public MinMaxGradient(Color color) => ColorMax = color;

    public MinMaxGradient(Color min, Color max)
    {
        Mode = ParticleSystemGradientMode.TwoColors;
        (ColorMin, ColorMax) = (min, max);
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = ParticleSystemGradientMode.Gradient;
        GradientMax = gradient;
    }

    public MinMaxGradient(Gradient min, Gradient max)
    {
        Mode = ParticleSystemGradientMode.TwoGradients;
        (GradientMin, GradientMax) = (min, max);
    }

    public ParticleSystemGradientMode Mode { get; set; }
    /// <summary>
    /// Shares storage with ColorMax, so setting it in TwoColors mode moves the upper end; the mode
    /// stays as it was.
    /// </summary>
    public Color Color { get => ColorMax; set => ColorMax = value; }
    public Color ColorMin { get; set; } = Color.White;
    public Color ColorMax { get; set; } = Color.White;
    public Gradient? Gradient { get => GradientMax; set => GradientMax = value; }
    public Gradient? GradientMin { get; set; }
    public Gradient? GradientMax { get; set; }

    /// <summary>
    /// With random left at 1 the paired modes give their Max end, and 0.25 gives a quarter of the
    /// way from Min. A missing gradient counts as white.
    /// </summary>
    public Color Evaluate(float time, float random = 1f) => Mode switch
    {
        ParticleSystemGradientMode.Color => ColorMax,
        ParticleSystemGradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        ParticleSystemGradientMode.Gradient => GradientMax?.Evaluate(time) ?? Color.White,
        _ => Color.Lerp(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, random),
    };

    /// <summary>
    /// Lets a plain colour be assigned where a MinMaxGradient is expected.
    /// </summary>
    public static implicit operator MinMaxGradient(Color color) => new(color);
}
