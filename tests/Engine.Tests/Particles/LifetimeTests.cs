/*
 * Checks what happens to particles after birth: curve and gradient values, the over-lifetime
 * modules, clearing, pausing, simulation speed, sub-emitters and sheet frames. Tests either
 * evaluate a value type directly or take a system from the rig, run it for a known time and
 * compare the particles read back with numbers worked out by hand. The rig advances in steps of
 * 0.05 s, and results that build up step by step depend on that. Start values are fixed at birth,
 * so a test that changes them must do so before it emits.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Particles;

namespace KernoEngine.Tests.Particles;

public sealed class LifetimeTests : IDisposable
{
    readonly ParticleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Time picks the point on a curve and random picks the place between two bounds. Two
    /// constants: 2 + 0.25 * (6 - 2) = 3. Two curves at 0.5: the bounds are 0.5 and 2, halfway is
    /// 1.25, and the multiplier 2 makes 2.5. A constant ignores both inputs.
    /// </summary>
    public static TheoryData<string, float, float, float> CurveCases => new()
    {
        // mode, time, random, expected
        { "constant 3", 0.7f, 0.2f, 3f },
        { "two constants 2..6", 0.7f, 0.25f, 3f },
        { "curve 0..1 times 4", 0.25f, 0.9f, 1f },
        { "two curves 0..1 and 1..3 times 2", 0.5f, 0.5f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void MinMaxCurvesGiveTheirModesValue(string mode, float time, float random, float expected)
    {
        var curve = mode switch
        {
            "constant 3" => new MinMaxCurve(3f),
            "two constants 2..6" => new MinMaxCurve(2f, 6f),
            "curve 0..1 times 4" => new MinMaxCurve(4f, AnimationCurve.Linear(0, 0, 1, 1)),
            _ => new MinMaxCurve(2f, AnimationCurve.Linear(0, 0, 1, 1), AnimationCurve.Linear(0, 1, 1, 3)),
        };
        Assert.Equal(expected, curve.Evaluate(time, random), 4);
    }

    [Fact]
    public void MinMaxGradientsGiveTheirModesColour()
    {
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0), new GradientColorKey(Color.Black, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 0.5f), new MinMaxGradient(fade).Evaluate(0.5f));
        // Between two colours only random counts: 0.75 of the way from red to blue leaves 0.25
        // red, and the time 0.9 has no effect.
        AssertColor(new Color(0.25f, 0, 0.75f), new MinMaxGradient(Color.Red, Color.Blue).Evaluate(0.9f, random: 0.75f));
        AssertColor(Color.Green, new MinMaxGradient(Color.Green).Evaluate(0.3f, 0.1f));
    }

    /// <summary>One particle, born at rest at the origin with a lifetime of 1 s, after 0.5 s with one module on.</summary>
    public static TheoryData<string> ModuleCases =>
        ["size over lifetime", "colour over lifetime", "velocity over lifetime", "force over lifetime", "gravity", "limit velocity", "rotation over lifetime", "start rotation and size"];

    [Theory]
    [MemberData(nameof(ModuleCases))]
    public void OverLifetimeModulesGiveKnownValuesHalfwayThroughALife(string module)
    {
        var system = _rig.Single();
        // Drops the particle Single made, because it was born before the module settings below;
        // Emit then bears one that takes them.
        system.Clear();
        // Falls from 1 to 0 over the life, so it gives 0.5 at half-life and turns a start size of
        // 2 into 1.
        var linearDown = new MinMaxCurve(1f, AnimationCurve.Linear(0, 1, 1, 0));
        switch (module)
        {
            case "size over lifetime": (system.SizeOverLifetime.Enabled, system.SizeOverLifetime.Size, system.Main.StartSize) = (true, linearDown, 2f); break;
            case "colour over lifetime":
                var fade = new Gradient();
                fade.SetKeys([new GradientColorKey(Color.White, 0), new GradientColorKey(Color.Red, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
                (system.ColorOverLifetime.Enabled, system.ColorOverLifetime.Color) = (true, new MinMaxGradient(fade));
                break;
            case "velocity over lifetime": (system.VelocityOverLifetime.Enabled, system.VelocityOverLifetime.X) = (true, 2f); break;
            case "force over lifetime": (system.ForceOverLifetime.Enabled, system.ForceOverLifetime.Y) = (true, 4f); break;
            case "gravity": system.Main.GravityModifier = 1f; break;
            case "limit velocity":
                // The only case whose particle is not born at rest: it needs a speed above the
                // limit of 2 for the limit to act on.
                system.Main.StartSpeed = 10f;
                (system.LimitVelocityOverLifetime.Enabled, system.LimitVelocityOverLifetime.Limit, system.LimitVelocityOverLifetime.Dampen) = (true, 2f, 1f);
                break;
            // Rotation is set in radians but read back in degrees: pi per second for 0.5 s is 90.
            case "rotation over lifetime": (system.RotationOverLifetime.Enabled, system.RotationOverLifetime.Z) = (true, MathF.PI); break;
            case "start rotation and size": (system.Main.StartRotation, system.Main.StartSize) = (MathF.PI / 2, 0.3f); break;
        }
        // Must follow the switch, since start size, speed and rotation are taken when the particle
        // is born.
        system.Emit(1);

        _rig.Seconds(0.5f);

        var p = Assert.Single(ParticleRig.Read(system));
        Assert.Equal(0.5f, p.RemainingLifetime, 3);
        switch (module)
        {
            case "size over lifetime": Assert.Equal(1f, p.GetCurrentSize(system), 3); break;
            case "colour over lifetime": AssertColor(new Color(1f, 0.5f, 0.5f, 0.5f), p.GetCurrentColor(system)); break;
            case "velocity over lifetime":
                // The module moves the particle 2 * 0.5 = 1 unit without entering its own
                // Velocity, which stays zero.
                Assert.Equal(1f, p.Position.X, 3);
                Assert.Equal(Vector3.Zero, p.Velocity);
                break;
            case "force over lifetime":
                // A force of 4 for 0.5 s adds a speed of 2, and unlike the velocity module it does
                // change Velocity.
                Assert.Equal(2f, p.Velocity.Y, 3);
                // Velocity is built up before each move: 0.05 * 0.2 * (1 + 2 + ... + 10).
                Assert.Equal(0.55f, p.Position.Y, 3);
                break;
            // With a modifier of 1, half a second of gravity gives half of the constant,
            // downwards.
            case "gravity": Assert.Equal(-ParticleSystem.Gravity / 2, p.Velocity.Y, 3); break;
            case "limit velocity": Assert.Equal(2f, p.Velocity.Length(), 3); break;
            case "rotation over lifetime": Assert.Equal(90f, p.Rotation, 2); break;
            case "start rotation and size":
                Assert.Equal(90f, p.Rotation, 2);
                Assert.Equal(0.3f, p.GetCurrentSize(system), 4);
                break;
        }
    }

    [Fact]
    public void ClearRemovesEveryParticleAlsoInChildrenAndTheSystemPlaysOn()
    {
        var parent = _rig.Add("Parent");
        var child = _rig.Add("Child", parent.Transform);
        parent.Emission.RateOverTime = child.Emission.RateOverTime = 10f;
        _rig.Seconds(1f);

        // Children are cleared by default, so the flag is needed to empty the parent alone.
        parent.Clear(withChildren: false);
        Assert.Equal((0, 10), (parent.ParticleCount, child.ParticleCount));
        parent.Clear();
        Assert.Equal((0, 0), (parent.ParticleCount, child.ParticleCount));

        _rig.Seconds(1f);
        Assert.True(parent.IsPlaying);
        // Ten new particles in the second after the clear show that emission carried on; without
        // the clear there would be 20.
        Assert.Equal(10, parent.ParticleCount);
    }

    /// <summary>
    /// Aged is speed * 0.5 s, the time each case runs. Speed 0 freezes ageing altogether.
    /// </summary>
    public static TheoryData<float, float> Speeds => new() { { 1f, 0.5f }, { 2f, 1f }, { 0.5f, 0.25f }, { 0f, 0f } };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void SimulationSpeedScalesTheTimeParticlesLive(float speed, float aged)
    {
        var system = _rig.Single(lifetime: 5f);
        system.Main.SimulationSpeed = speed;

        _rig.Seconds(0.5f);

        Assert.Equal(5f - aged, Assert.Single(ParticleRig.Read(system)).RemainingLifetime, 3);
    }

    [Fact]
    public void PauseStopAndPlay()
    {
        var system = _rig.Add();
        system.Emission.RateOverTime = 10f;
        _rig.Seconds(1f);

        system.Pause();
        _rig.Seconds(1f);
        // A paused system neither emits nor ages, so the count is still the 10 of the first
        // second.
        Assert.Equal((10, true, false), (system.ParticleCount, system.IsPaused, system.IsPlaying));

        // Play ends the pause first, so that Stop is tried on a running system.
        system.Play();
        system.Stop();
        _rig.Seconds(1f);
        // A plain Stop ends emission only: the 10 particles live on and keep the system alive.
        Assert.Equal((10, false, true), (system.ParticleCount, system.IsEmitting, system.IsAlive()));

        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal((0, false, true), (system.ParticleCount, system.IsAlive(), system.IsStopped));
    }

    [Fact]
    public void SimulateAdvancesAtOnceAndLeavesTheSystemPaused()
    {
        var system = _rig.Add();
        system.Emission.RateOverTime = 10f;

        // The whole second is simulated inside this call, with no frame of the rig's loop run.
        system.Simulate(1f);

        Assert.Equal(10, system.ParticleCount);
        Assert.True(system.IsPaused);
        // The paused system must ignore these frames; if it played on, the count would reach 15.
        _rig.Seconds(0.5f);
        Assert.Equal(10, system.ParticleCount);
    }

    [Fact]
    public void SetParticlesReplacesTheLiveOnesAndTheyMoveOn()
    {
        var system = _rig.Single(lifetime: 2f);
        var particles = ParticleRig.Read(system);
        particles[0].Position = new Vector3(1, 2, 3);
        particles[0].Velocity = new Vector3(0, 0, 4);

        // Edits to the array reach the system only through this call. From there 4 units per
        // second for 0.5 s take Z from 3 to 5, and the remaining life falls from 2 to 1.5.
        system.SetParticles(particles, 1);
        _rig.Seconds(0.5f);

        var p = Assert.Single(ParticleRig.Read(system));
        Assert.True(Vector3.Distance(new Vector3(1, 2, 5), p.Position) < 1e-4f, $"moved to {p.Position}");
        Assert.Equal(1.5f, p.RemainingLifetime, 3);
    }

    [Fact]
    public void DeathAndBirthSubEmittersEmitTheirFirstBurstWhereTheParticleWas()
    {
        var parent = _rig.Single(lifetime: 0.2f);
        var onDeath = _rig.Add("Sparks");
        // Without a shape the sparks start exactly at the point of death, so their X can be
        // compared with 4.
        onDeath.Shape.Enabled = false;
        onDeath.Emission.SetBursts([new ParticleSystem.Burst(0f, 3)]);
        // Keeps the burst at time 0 from firing by itself, so only deaths in the parent produce
        // sparks.
        onDeath.Main.PlayOnAwake = false;
        onDeath.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        var onBirth = _rig.Add("Puffs");
        onBirth.Main.PlayOnAwake = false;
        parent.SubEmitters.AddSubEmitter(onDeath, ParticleSystemSubEmitterType.Death);
        parent.SubEmitters.AddSubEmitter(onBirth, ParticleSystemSubEmitterType.Birth);
        parent.Transform.Position = new Vector3(4, 0, 0);
        parent.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // The first particle was born before the move to X = 4, so it is replaced by two born
        // there.
        parent.Clear();
        parent.Emit(2);
        // Birth sub-emitters act within Emit, before any frame runs. Puffs has no burst set here
        // and still gets one particle per birth.
        Assert.Equal(2, onBirth.ParticleCount);

        _rig.Seconds(0.3f);

        Assert.Equal(0, parent.ParticleCount);
        var sparks = ParticleRig.Read(onDeath);
        // Two deaths, each firing the burst of 3.
        Assert.Equal(6, sparks.Length);
        Assert.All(sparks, s => Assert.Equal(4f, s.Position.X, 3));
    }

    [Fact]
    public void TextureSheetFramesRunOverTheLife()
    {
        var sheet = new TextureSheetAnimationModule { Enabled = true, NumTilesX = 4, NumTilesY = 2 };
        // The 4 by 2 sheet has 8 frames and the index is life * 8 rounded down: 0.3 gives 2.4, so
        // 2, and 0.99 gives 7.92, so 7.
        Assert.Equal([0, 2, 4, 7], new[] { 0f, 0.3f, 0.5f, 0.99f }.Select(t => sheet.FrameAt(t, 0.5f)));
        sheet.CycleCount = 2;
        // With two cycles, 0.75 of the life is 1.5 cycles, halfway through the second run, hence
        // frame 4 again.
        Assert.Equal(4, sheet.FrameAt(0.75f, 0.5f));
        // Frame 5: second row from the top, second column.
        Assert.Equal((0.25f, 0f, 0.25f, 0.5f), sheet.TileRect(5));
    }

    [Fact]
    public void AStepOfAFullSystemAllocatesNothing()
    {
        var system = _rig.Add();
        system.Emission.RateOverTime = 400f;
        system.Main.StartLifetime = 0.5f;
        system.Main.GravityModifier = 0.5f;
        foreach (var on in new Action[]
                 {
                     () => system.SizeOverLifetime.Enabled = true, () => system.ColorOverLifetime.Enabled = true,
                     () => system.VelocityOverLifetime.Enabled = true, () => system.ForceOverLifetime.Enabled = true,
                     () => system.LimitVelocityOverLifetime.Enabled = true, () => system.RotationOverLifetime.Enabled = true,
                     () => system.Noise.Enabled = true, () => system.TextureSheetAnimation.Enabled = true,
                 }) on();
        // Lets the count level off at 400 * 0.5 = 200 first, so that growth and first-use work
        // stay out of the measured frames.
        _rig.Seconds(1f);

        Assert.Equal(0, KernoTestSupport.Allocations.Fewest(() => _rig.Loop.Frames(5)));
        // Shows that the measured frames really worked on a full system and not an empty one.
        Assert.InRange(system.ParticleCount, 150, 250);
    }

    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
        Assert.Equal(expected.A, actual.A, 2);
    }
}
