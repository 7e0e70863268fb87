using KernoEngine.Core;
using KernoEngine.Particles;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Particles;

/// <summary>A loop of 50 ms frames and seeded systems on their own objects; the systems start on the first frame.</summary>
internal sealed class ParticleRig : IDisposable
{
    public const float Frame = 0.05f;

    /// <summary>The loop's first frame has no elapsed time: it is run here, so every frame of a test is a whole step.</summary>
    public ParticleRig() => Loop.Frames(1);

    public TestLoop Loop { get; } = new(Frame);

    public ParticleSystem Add(string name = "Particles", Transform? parent = null)
    {
        var so = new SceneObject(name, typeof(ParticleSystem));
        if (parent is not null) so.Transform.SetParent(parent, worldPositionStays: false);
        var system = so.GetComponent<ParticleSystem>()!;
        system.RandomSeed = 7;
        system.Main.StartLifetime = 100f;
        system.Main.StartSpeed = 0f;
        system.Emission.RateOverTime = 0f;
        return system;
    }

    /// <summary>A system that emits nothing by itself and starts one particle at its origin, not moving, when asked.</summary>
    public ParticleSystem Single(float lifetime = 1f)
    {
        var system = Add("Single");
        system.Main.StartLifetime = lifetime;
        system.Shape.Enabled = false;
        system.Main.PlayOnAwake = false;
        system.Play();
        system.Emit(1);
        return system;
    }

    public void Seconds(float seconds) => Loop.Frames((int)MathF.Round(seconds / Frame));

    public static ParticleSystem.Particle[] Read(ParticleSystem system)
    {
        var particles = new ParticleSystem.Particle[system.ParticleCount];
        system.GetParticles(particles);
        return particles;
    }

    public void Dispose() => Loop.Dispose();
}
