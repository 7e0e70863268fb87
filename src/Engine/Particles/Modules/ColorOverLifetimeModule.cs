namespace KernoEngine.Particles;

/// <summary>Multiplies the start colour over the particle's life.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxGradient Color { get; set; } = new();
}
