/*
 * Checks how many particles a system holds after a known time, when emission ends, that equal
 * seeds give equal particles, and where each shape places a birth. Tests take a system from the
 * rig, set its modules, run the clock with Seconds, then read the count or the particles. Set-up
 * must come before Seconds, since the expected numbers count from time zero. xUnit builds a new
 * instance per case, so no case inherits another's systems or clock.
 */
using System.Numerics;
using KernoEngine.Particles;

namespace KernoEngine.Tests.Particles;

public sealed class EmissionTests : IDisposable
{
    readonly ParticleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A set-up, the seconds to run, and the live particles expected then.</summary>
    public static TheoryData<string, float, int> Cases => new()
    {
        { "rate 10 per second", 1f, 10 },
        { "rate 10 per second", 2.5f, 25 },
        // The system counts the distance moved since its last frame: the mover's last step counts a frame later.
        { "rate over distance 2 per unit, moving 10 units a second", 0.55f, 10 },
        { "bursts of 5 at 0 and 3 at 0.5 twice 0.2 apart", 0.3f, 5 },
        { "bursts of 5 at 0 and 3 at 0.5 twice 0.2 apart", 0.6f, 8 },
        { "bursts of 5 at 0 and 3 at 0.5 twice 0.2 apart", 0.8f, 11 },
        { "looping burst of 4 each second", 2.5f, 12 },
        { "rate 100 capped at 7", 1f, 7 },
        { "rate 10 for one second, not looping", 3f, 10 },
        { "rate 10, lifetime 0.5", 2f, 5 },
        { "prewarmed rate 10 over a 1 s loop", 0.05f, 10 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASeededSystemHasTheExpectedCountAtKnownTimes(string setup, float seconds, int expected)
    {
        // Main and Emission are the system's own modules, so values set through these locals take
        // effect on the system.
        var system = _rig.Add();
        var (main, emission) = (system.Main, system.Emission);
        switch (setup)
        {
            case "rate 10 per second": emission.RateOverTime = 10f; break;
            // Eleven frames of 0.05 s move 0.5 units each. Ten of those steps are counted, so 5
            // units at 2 per unit give 10 particles.
            case "rate over distance 2 per unit, moving 10 units a second":
                emission.RateOverDistance = 2f;
                system.SceneObject.AddComponent<Mover>().Velocity = new Vector3(10, 0, 0);
                break;
            // The second burst fires at 0.5 and 0.7, so the count goes from 5 to 8 to 11.
            case "bursts of 5 at 0 and 3 at 0.5 twice 0.2 apart":
                emission.SetBursts([new ParticleSystem.Burst(0f, 5), new ParticleSystem.Burst(0.5f, 3, cycleCount: 2, repeatInterval: 0.2f)]);
                break;
            // Bursts fire again at the start of each loop: at 0, 1 and 2 s, so 3 times 4 is 12 by
            // 2.5 s.
            case "looping burst of 4 each second":
                main.Duration = 1f;
                emission.SetBursts([new ParticleSystem.Burst(0f, 4)]);
                break;
            case "rate 100 capped at 7":
                emission.RateOverTime = 100f;
                main.MaxParticles = 7;
                break;
            case "rate 10 for one second, not looping":
                (main.Duration, main.Loop, emission.RateOverTime) = (1f, false, 10f);
                break;
            // Births and deaths balance at rate times lifetime: 10 * 0.5 = 5, however long it
            // runs.
            case "rate 10, lifetime 0.5":
                (emission.RateOverTime, main.StartLifetime) = (10f, 0.5f);
                break;
            // The count is 10 after only 0.05 s because a whole loop has already been simulated:
            // 10 per second for 1 s.
            case "prewarmed rate 10 over a 1 s loop":
                (main.Duration, main.Prewarm, emission.RateOverTime) = (1f, true, 10f);
                break;
        }

        _rig.Seconds(seconds);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void ANonLoopingSystemStopsEmittingAfterItsDurationAndDiesWithItsParticles()
    {
        var system = _rig.Add();
        (system.Main.Duration, system.Main.Loop, system.Main.StartLifetime, system.Emission.RateOverTime) = (1f, false, 0.5f, 10f);

        // At 1.2 s emission has ended at 1 s, but particles born after 0.7 s still live, which
        // keeps the system alive.
        _rig.Seconds(1.2f);
        Assert.False(system.IsEmitting);
        Assert.True(system.IsAlive());

        // At 1.7 s even a particle born at 1 s is past its 0.5 s lifetime.
        _rig.Seconds(0.5f);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive());
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        ParticleSystem Seeded()
        {
            var system = _rig.Add();
            system.Main.StartSpeed = new MinMaxCurve(1f, 4f);
            system.Main.StartSize = new MinMaxCurve(0.1f, 0.5f);
            system.Shape.ShapeType = ParticleSystemShapeType.Sphere;
            system.Emission.RateOverTime = 20f;
            return system;
        }
        // Both systems exist before the clock starts, so they go through the same frames and draw
        // their random values in the same order.
        var (a, b) = (Seeded(), Seeded());
        _rig.Seconds(1f);

        var (first, second) = (ParticleRig.Read(a), ParticleRig.Read(b));
        Assert.Equal(20, first.Length);
        Assert.Equal(first.Select(p => (p.Position, p.StartSize)), second.Select(p => (p.Position, p.StartSize)));
        // Guards the comparison above, which would also hold if every particle had one fixed size.
        Assert.True(first.Select(p => p.StartSize).Distinct().Count() > 10, "start sizes are random between the two constants");
    }

    /// <summary>
    /// Takes in every enum value, so a newly added shape is tested too, against the last arm of the
    /// switch unless it gets its own.
    /// </summary>
    public static TheoryData<ParticleSystemShapeType> Shapes => [.. Enum.GetValues<ParticleSystemShapeType>()];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachShapeBearsParticlesOnItsBody(ParticleSystemShapeType type)
    {
        var system = _rig.Add();
        system.Shape.ShapeType = type;
        system.Shape.Radius = 2f;
        // Scale multiplies the shape: radius 2 becomes 4, and the unit box reaches 1 from its
        // centre on each axis.
        system.Shape.Scale = new Vector3(2f);
        system.Shape.Mesh = KernoEngine.Graphics.PrimitiveMeshes.Box();
        system.Emission.RateOverTime = 200f;
        system.Main.StartSpeed = 1f;
        _rig.Seconds(0.5f);

        foreach (var p in ParticleRig.Read(system))
        {
            // Nothing accelerates the particles, so going back along the velocity for the
            // particle's age gives its birthplace.
            var born = p.Position - p.Velocity * (p.StartLifetime - p.RemainingLifetime);
            var inside = type switch
            {
                ParticleSystemShapeType.Sphere => born.Length() <= 4.001f,
                ParticleSystemShapeType.Hemisphere => born.Length() <= 4.001f && born.Z >= -0.001f,
                ParticleSystemShapeType.Cone or ParticleSystemShapeType.Circle => MathF.Abs(born.Z) < 0.001f && born.Length() <= 4.001f,
                ParticleSystemShapeType.Box => MathF.Abs(born.X) <= 1.001f && MathF.Abs(born.Y) <= 1.001f && MathF.Abs(born.Z) <= 1.001f,
                ParticleSystemShapeType.SingleSidedEdge => MathF.Abs(born.Y) < 0.001f && MathF.Abs(born.Z) < 0.001f && MathF.Abs(born.X) <= 4.001f,
                _ => MathF.Abs(MathF.Abs(born.X) - 1f) < 0.001f || MathF.Abs(MathF.Abs(born.Y) - 1f) < 0.001f || MathF.Abs(MathF.Abs(born.Z) - 1f) < 0.001f,
            };
            Assert.True(inside, $"{type}: born at {born}");
        }
        Assert.Equal(100, system.ParticleCount);
    }

    sealed class Mover : KernoEngine.Core.Behaviour
    {
        public Vector3 Velocity;
        protected internal override void Update() => Transform.Position += Velocity * KernoEngine.Core.Time.DeltaTime;
    }
}
