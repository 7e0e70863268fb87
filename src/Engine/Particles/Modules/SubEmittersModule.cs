namespace KernoEngine.Particles;

/// <summary>
/// Other systems that emit where a particle of this one is born or dies: each emits its first burst's count
/// there (one particle when it has no bursts), with the particle's velocity added to its own start speed.
/// </summary>
public sealed class SubEmittersModule
{
    readonly List<(ParticleSystem System, ParticleSystemSubEmitterType Type)> _emitters = [];

    public bool Enabled { get; set; } = true;
    public int SubEmittersCount => _emitters.Count;

    public void AddSubEmitter(ParticleSystem subEmitter, ParticleSystemSubEmitterType type) => _emitters.Add((subEmitter, type));
    public void RemoveSubEmitter(int index) => _emitters.RemoveAt(index);
    public ParticleSystem GetSubEmitterSystem(int index) => _emitters[index].System;
    public ParticleSystemSubEmitterType GetSubEmitterType(int index) => _emitters[index].Type;

    internal bool Has(ParticleSystemSubEmitterType type)
    {
        if (!Enabled) return false;
        foreach (var (_, t) in _emitters)
            if (t == type) return true;
        return false;
    }
}
