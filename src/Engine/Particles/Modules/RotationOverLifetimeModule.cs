namespace KernoEngine.Particles;

/// <summary>An angular velocity in radians per second added over the particle's life.</summary>
public sealed class RotationOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Z { get; set; } = 0f;
}
