using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Particles;

/// <summary>
/// Pulls an interface effect's live particles towards a target element (coins flying into the purse): once a
/// target is set the system simulates in the target's space, and every frame each particle moves a share
/// <see cref="speed"/> of the way to it.
/// </summary>
public sealed class UIEffectFlyTarget : Behaviour
{
    public Transform? target;
    public float speed = 0.1f;
    ParticleSystem? par;
    ParticleSystem.Particle[] arrPar = [];
    int arrCount;

    protected override void Awake() => par = GetComponent<ParticleSystem>();

    public void SetTarget(Transform? t)
    {
        target = t;
        if (t is null || !par) return;
        par!.Main.SimulationSpace = ParticleSystemSimulationSpace.Custom;
        par.Main.CustomSimulationSpace = t;
    }

    protected override void LateUpdate()
    {
        if (target is null || !target || !par || !par!.IsPlaying) return;
        if (arrPar.Length < par.Main.MaxParticles) arrPar = new ParticleSystem.Particle[par.Main.MaxParticles];
        arrCount = par.GetParticles(arrPar);
        // Particles live in the simulation space, so the target's world position is taken into it first.
        var goal = Matrix4x4.Invert(par.SimulationToWorld(), out var toSimulation) ? Vector3.Transform(target.Position, toSimulation) : target.Position;
        var share = Math.Clamp(speed, 0f, 1f);
        for (var i = 0; i < arrCount; i++) arrPar[i].Position += (goal - arrPar[i].Position) * share;
        par.SetParticles(arrPar, arrCount);
    }
}
