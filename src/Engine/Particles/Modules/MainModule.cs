using KernoEngine.Core;

namespace KernoEngine.Particles;

/// <summary>The system's timing, start values of each particle, gravity, space, speed and capacity.</summary>
public sealed class MainModule
{
    int _maxParticles = 1000;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    /// <summary>A looping system starts as if it had already run one whole duration.</summary>
    public bool Prewarm { get; set; }
    public MinMaxCurve StartDelay { get; set; } = 0f;
    public MinMaxCurve StartLifetime { get; set; } = 5f;
    public MinMaxCurve StartSpeed { get; set; } = 5f;
    public MinMaxCurve StartSize { get; set; } = 1f;
    /// <summary>Radians.</summary>
    public MinMaxCurve StartRotation { get; set; } = 0f;
    public MinMaxGradient StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the world's gravity, 9.81 units per second squared downwards.</summary>
    public MinMaxCurve GravityModifier { get; set; } = 0f;
    public ParticleSystemSimulationSpace SimulationSpace { get; set; }
    /// <summary>The transform particles move with in <see cref="ParticleSystemSimulationSpace.Custom"/> space.</summary>
    public Transform? CustomSimulationSpace { get; set; }
    public float SimulationSpeed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "MaxParticles cannot be negative");
    }
}
