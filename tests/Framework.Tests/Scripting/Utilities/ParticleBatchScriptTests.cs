/*
 * Exercises the Lua batch helpers against live engine objects. Each test builds scene objects in
 * C#, hands them to Lua through globals, runs a short script and then asserts on the same C#
 * objects, so what is checked is the effect on the engine. The ButtonScene supplies the current
 * loop those objects live in, and particles are emitted only as its frames are stepped. NewSystem
 * fixes the emission numbers from which the expected particle counts follow.
 */
using KernoEngine.Core;
using KernoEngine.Particles;
using KernoEngine.Rendering;
using KernoEngine.Scripting;
using KernoFramework.Tests.UI;

namespace Prismel.Tests.Scripting.Utilities;

/// <summary>The particle helpers of the batch utilities, called from Lua through the bridge with the real exposure lists.</summary>
public sealed class ParticleBatchScriptTests : IDisposable
{
    /// <summary>
    /// Constructing the scene makes its engine loop current on this thread, so it has to exist
    /// before a test creates its first SceneObject.
    /// </summary>
    readonly ButtonScene _scene = new();
    readonly LuaState _lua = new();

    public ParticleBatchScriptTests()
    {
        _lua.Expose(ScriptExposure.Configuration);
        // Runs after Expose because the dotted name resolves only once the bridge knows the types.
        // Mask then stays a Lua global for the later scripts of the same test.
        _lua.DoString("Mask = KernoEngine.Particles.SpriteMaskInteraction", "prelude");
    }

    public void Dispose()
    {
        // The Lua state goes first, while the loop that owns the objects in its globals still
        // exists.
        _lua.Dispose();
        _scene.Dispose();
    }

    [Fact]
    public void SetMaskInteractionSetsOnlyParticleAndSpriteRenderersAndSkipsEmptySlotsAndOtherKinds()
    {
        var (first, second) = (NewSystem().GetComponent<ParticleSystemRenderer>()!, NewSystem().GetComponent<ParticleSystemRenderer>()!);
        var sprites = new[] { NewSprite(), NewSprite() };
        var mesh = new SceneObject("Mesh", typeof(MeshFilter), typeof(MeshRenderer)).GetComponent<MeshRenderer>()!;
        var system = NewSystem();
        // A mesh renderer, a bare ParticleSystem and two nulls lie between the valid renderers.
        // The last slot holds a valid one after both nulls, so a helper that stopped at an empty
        // slot would fail the assertions.
        _lua.Globals["mixed"] = new Component?[] { first, sprites[0], mesh, null, system, second, null, sprites[1], system.GetComponent<ParticleSystemRenderer>() };

        _lua.DoString("LuaBatchUtils.SetMaskInteraction(mixed, Mask.VisibleInsideMask)", "mixed");

        Assert.All([first, second, system.GetComponent<ParticleSystemRenderer>()!], r => Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, r.MaskInteraction));
        Assert.All(sprites, r => Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, r.MaskInteraction));
    }

    [Fact]
    public void ScriptsSeeTheSpriteRenderersMaskInteraction()
    {
        _lua.Globals["sprite"] = NewSprite();

        var interaction = _lua.DoString("sprite.MaskInteraction = Mask.VisibleOutsideMask return sprite.MaskInteraction == Mask.VisibleOutsideMask", "sprite");

        Assert.Equal([true], interaction);
    }

    [Fact]
    public void ParticleRendererMaskInteractionReachesEveryElementAndFailsAtAWrongOne()
    {
        var renderers = new[] { NewSystem(), NewSystem() }.Select(s => (Component)s.GetComponent<ParticleSystemRenderer>()!).ToArray();
        _lua.Globals["renderers"] = renderers;
        var before = NewSystem().GetComponent<ParticleSystemRenderer>()!;
        // The valid renderer sits at index 0 and the wrong component at index 1. The helper works
        // in order and does not roll back, so the first is already changed when the second fails,
        // and the message counts from zero.
        _lua.Globals["wrong"] = new Component[] { before, NewSystem() };

        _lua.DoString("LuaBatchUtils.ParticleSystemRendererSetMaskInteraction(renderers, Mask.VisibleOutsideMask)", "renderers");
        var error = Assert.ThrowsAny<Exception>(() => _lua.DoString("LuaBatchUtils.ParticleSystemRendererSetMaskInteraction(wrong, Mask.VisibleInsideMask)", "wrong"));

        Assert.All(renderers, r => Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, ((ParticleSystemRenderer)r).MaskInteraction));
        Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, before.MaskInteraction);
        Assert.Contains("element 1", error.Message);
        Assert.Contains("ParticleSystem", error.Message);
    }

    /// <summary>
    /// After one second each system holds 10 particles, so a child that is not cleared keeps 10.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 10)]
    public void ParticleSystemClearEmptiesEverySystemAndItsChildrenWhenAsked(bool withChild, int childLeft)
    {
        var (a, b) = (NewSystem(), NewSystem());
        var child = NewSystem();
        // The child is not in the array passed to Lua; it can be reached only through its parent
        // b.
        child.Transform.SetParent(b.Transform);
        // One second is 20 frames of 0.05 s, which at 10 particles a second gives 10 per system.
        // No frame runs after the clear, so nothing new is emitted before the counts are read.
        _scene.Wait(1f);
        _lua.Globals["systems"] = new Component[] { a, b };

        // The literals are spelled out because C# formats a bool as "True", which Lua would read
        // as an undefined global, that is nil.
        _lua.DoString($"LuaBatchUtils.ParticleSystemClear(systems, {(withChild ? "true" : "false")})", "clear");

        Assert.Equal((0, 0, childLeft), (a.ParticleCount, b.ParticleCount, child.ParticleCount));
    }

    [Fact]
    public void ParticleSystemSetSimulationSpeedSetsTheMainModulesSpeed()
    {
        var (a, b) = (NewSystem(), NewSystem());
        _lua.Globals["systems"] = new Component[] { a, b };

        var speeds = _lua.DoString("""
            LuaBatchUtils.ParticleSystemSetSimulationSpeed(systems, 2.5)
            return systems[0].Main.SimulationSpeed, systems[1].Main.SimulationSpeed
            """, "speed");

        // Converting to double lets the comparison hold whichever numeric type the bridge returns.
        Assert.Equal([2.5, 2.5], speeds.Select(Convert.ToDouble));
        _scene.Wait(1f);
        // 10 particles a second over 1 s at speed 2.5 gives 25.
        Assert.Equal(25, a.ParticleCount);
    }

    [Fact]
    public void AFlyTargetSetFromLuaPullsTheLiveParticlesOfEveryActiveSystemUnderTheEffect()
    {
        var effect = new SceneObject("Coins");
        var systems = new[] { NewSystem(), NewSystem(), NewSystem() };
        foreach (var system in systems)
        {
            system.Transform.SetParent(effect.Transform, worldPositionStays: false);
            system.Main.StartSpeed = 0f;
            system.SceneObject.AddComponent<UIEffectFlyTarget>().speed = 0.5f;
        }
        // The inactive system is the counterexample: its simulation space must stay as it was.
        systems[2].SceneObject.SetActive(false);
        var purse = new SceneObject("Purse").Transform;
        purse.Position = new System.Numerics.Vector3(8, 0, 0);
        // Three frames are 0.15 s, long enough at 10 particles a second for a first particle to be
        // alive when the target is set.
        _scene.Frame(3);
        _lua.Globals["effect"] = effect;
        _lua.Globals["purse"] = purse;

        _lua.DoString("LuaUtils.SetUIEffectFlyTarget(effect, purse)", "fly");
        _scene.Frame();
        var before = Positions(systems[0]);
        _scene.Frame();
        var after = Positions(systems[0]);

        Assert.Equal((ParticleSystemSimulationSpace.Custom, purse), (systems[0].Main.SimulationSpace, systems[0].Main.CustomSimulationSpace));
        Assert.Equal(ParticleSystemSimulationSpace.Custom, systems[1].Main.SimulationSpace);
        Assert.NotEqual(ParticleSystemSimulationSpace.Custom, systems[2].Main.SimulationSpace);
        // In the purse's own space the purse is the origin: each still particle goes half of its way there a frame.
        Assert.NotEmpty(before);
        // Bounded by the earlier snapshot because a further frame may emit another particle.
        // Matching by index relies on live particles keeping their places, which holds while none
        // expires.
        for (var i = 0; i < before.Length; i++)
            Assert.True(System.Numerics.Vector3.Distance(before[i] * 0.5f, after[i]) < 1e-3f, $"particle {i}: {before[i]} then {after[i]}");
    }

    static System.Numerics.Vector3[] Positions(ParticleSystem system)
    {
        // The buffer has room for the system's maximum, so no live particle is cut off.
        // GetParticles returns how many slots it filled, and the unused ones after that are
        // dropped.
        var particles = new ParticleSystem.Particle[system.Main.MaxParticles];
        var count = system.GetParticles(particles);
        return [.. particles.Take(count).Select(p => p.Position)];
    }

    static SpriteRenderer NewSprite() => new SceneObject("Sprite", typeof(SpriteRenderer)).GetComponent<SpriteRenderer>()!;

    static ParticleSystem NewSystem()
    {
        var system = new SceneObject("Particles", typeof(ParticleSystem), typeof(ParticleSystemRenderer)).GetComponent<ParticleSystem>()!;
        // The fixed seed makes runs repeatable. With a lifetime of 100 s no particle dies within a
        // test, so a count is simply 10 times the simulated seconds.
        system.RandomSeed = 3;
        (system.Main.StartLifetime, system.Emission.RateOverTime) = (100f, 10f);
        return system;
    }
}
