namespace KernoEngine.Particles;

/// <summary>Multiplies the start size over the particle's life.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve Size { get; set; } = 1f;
}
