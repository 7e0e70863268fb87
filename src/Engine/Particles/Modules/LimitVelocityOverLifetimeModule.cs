namespace KernoEngine.Particles;

/// <summary>Slows particles faster than <see cref="Limit"/>: <see cref="Dampen"/> is the share of the excess speed removed per 1/60 s.</summary>
public sealed class LimitVelocityOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Limit { get; set; } = 1f;
    public float Dampen { get; set; } = 1f;
}
