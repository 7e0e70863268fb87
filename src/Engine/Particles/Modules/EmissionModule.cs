namespace KernoEngine.Particles;

/// <summary>Particles born per second of system time, per unit the system moves, and in bursts.</summary>
public sealed class EmissionModule
{
    ParticleSystem.Burst[] _bursts = [];

    public bool Enabled { get; set; } = true;
    /// <summary>Per second, evaluated over the normalised system time.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;
    /// <summary>Per unit of distance the system's transform travels in the world.</summary>
    public MinMaxCurve RateOverDistance { get; set; } = 0f;

    public int BurstCount => _bursts.Length;
    public ParticleSystem.Burst GetBurst(int index) => _bursts[index];
    public void SetBursts(ParticleSystem.Burst[] bursts) => _bursts = [.. bursts];
    public void SetBurst(int index, ParticleSystem.Burst burst) => _bursts[index] = burst;

    internal ReadOnlySpan<ParticleSystem.Burst> Bursts => _bursts;
}
