/*
 * Emits one motionless particle in each simulation space, moves the parent and the custom space's
 * transform afterwards, and checks where the particle then is in the world, so that any shift
 * comes from the space it is stored in.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Particles;

namespace KernoEngine.Tests.Particles;

public sealed class SimulationSpaceTests : IDisposable
{
    readonly ParticleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A particle born at the system's origin under a parent at x = 2; then the parent moves to x = 7.</summary>
    public static TheoryData<ParticleSystemSimulationSpace, float> Cases => new()
    {
        { ParticleSystemSimulationSpace.Local, 7f },
        { ParticleSystemSimulationSpace.World, 2f },
        { ParticleSystemSimulationSpace.Custom, 12f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LocalParticlesMoveWithTheirParentAndWorldParticlesStay(ParticleSystemSimulationSpace space, float worldX)
    {
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(2, 0, 0);
        var custom = new SceneObject("Custom").Transform;
        var system = _rig.Add(parent: parent);
        system.Shape.Enabled = false;
        system.Main.SimulationSpace = space;
        system.Main.CustomSimulationSpace = custom;
        system.Main.PlayOnAwake = false;
        system.Play();
        // The particle is born while the parent is at x = 2 and the custom space at 0; in the
        // custom case it is therefore stored at 2, and the later move to 10 puts it at 12.
        system.Emit(1);

        parent.Position = new Vector3(7, 0, 0);
        custom.Position = new Vector3(10, 0, 0);
        _rig.Seconds(0.1f);

        var p = Assert.Single(ParticleRig.Read(system));
        Assert.Equal(worldX, Vector3.Transform(p.Position, system.SimulationToWorld()).X, 4);
        Assert.Equal(worldX, system.WorldBounds.Center.X, 4);
    }
}
