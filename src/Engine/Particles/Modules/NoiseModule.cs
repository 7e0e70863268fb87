namespace KernoEngine.Particles;

/// <summary>
/// A smooth turbulent velocity: a field of crossing waves, <see cref="Frequency"/> of them per unit, drifting with
/// <see cref="ScrollSpeed"/>, added at <see cref="Strength"/> units per second.
/// </summary>
public sealed class NoiseModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Strength { get; set; } = 1f;
    public float Frequency { get; set; } = 0.5f;
    public float ScrollSpeed { get; set; }
}
