namespace KernoEngine.Particles;

/// <summary>A velocity added while a particle lives (not accumulated), in the system's space or the world's.</summary>
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve X { get; set; } = 0f;
    public MinMaxCurve Y { get; set; } = 0f;
    public MinMaxCurve Z { get; set; } = 0f;
    public ParticleSystemSimulationSpace Space { get; set; }
    public MinMaxCurve SpeedModifier { get; set; } = 1f;
}
