namespace KernoEngine.Particles;

/// <summary>An acceleration that builds up each particle's velocity.</summary>
public sealed class ForceOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve X { get; set; } = 0f;
    public MinMaxCurve Y { get; set; } = 0f;
    public MinMaxCurve Z { get; set; } = 0f;
    public ParticleSystemSimulationSpace Space { get; set; }
}
