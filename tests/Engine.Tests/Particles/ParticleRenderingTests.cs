/*
 * Draws particle systems through a real GL context and checks the pixels, the visibility and the
 * memory use of a frame. Each test runs its body through gl.Run, and most build a RenderScene, add
 * a system with AddSystem, draw with Frame and read the centre pixel. Place puts in hand-made
 * particles and pauses the system, so the picture depends on no emission or random value. Tests
 * that need a running simulation skip Place and set the modules themselves.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Particles;
using KernoEngine.Tests.Graphics;
using KernoEngine.Tests.Rendering;
using KernoEngine.Tests.UI;
using KernoEngine.UI;

namespace KernoEngine.Tests.Particles;

/// <summary>
/// The collection hands its shared GLFixture to the constructor, and xUnit does not run tests of
/// one collection in parallel.
/// </summary>
[Collection(GLCollection.Name)]
public sealed class ParticleRenderingTests(GLFixture gl)
{
    static readonly Color32 Background = new(0, 0, 255);
    static readonly Color32 White = new(255, 255, 255);

    /// <summary>
    /// One particle of size 1 at (0, 0, 4) in front of the scene camera (8 pixels per unit there), moving along +X:
    /// whether the centre and a point 6 pixels right of it are covered.
    /// </summary>
    public static TheoryData<ParticleSystemRenderMode, bool, bool> Modes => new()
    {
        { ParticleSystemRenderMode.Billboard, true, false },
        { ParticleSystemRenderMode.Stretch, true, true },
        // Lying flat at the camera's height: seen edge on.
        { ParticleSystemRenderMode.HorizontalBillboard, false, false },
        { ParticleSystemRenderMode.VerticalBillboard, true, false },
        { ParticleSystemRenderMode.Mesh, true, false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void EachRenderModeDrawsItsShape(ParticleSystemRenderMode mode, bool centre, bool right)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var (system, renderer) = AddSystem(new Vector3(0, 0, 4), Material());
            renderer.RenderMode = mode;
            renderer.Mesh = TestMeshes.Quad();
            Place(system, (Vector3.Zero, new Vector3(1, 0, 0), 0f, Color.White));

            scene.Frame();

            // Only exact white counts as covered, so a false expectation means that another colour
            // shows there.
            Assert.Equal(centre, scene.Pixel(32, 32) == White);
            Assert.Equal(right, scene.Pixel(38, 32) == White);
        });
    }

    /// <summary>Two particles in line with the camera, red nearer (z 3) and older, green farther (z 5) and younger.</summary>
    public static TheoryData<ParticleSystemSortMode, bool, string> Sorts => new()
    {
        { ParticleSystemSortMode.Distance, false, "red" },
        { ParticleSystemSortMode.Distance, true, "red" },
        { ParticleSystemSortMode.OldestInFront, true, "red" },
        { ParticleSystemSortMode.YoungestInFront, false, "green" },
    };

    [Theory]
    [MemberData(nameof(Sorts))]
    public void SortingDecidesWhichParticleIsOnTop(ParticleSystemSortMode sort, bool nearFirst, string top)
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var (system, renderer) = AddSystem(new Vector3(0, 0, 4), Material());
            renderer.SortMode = sort;
            // Positions are relative to the system at z 4, so -1 and 1 become 3 and 5. The ages
            // 0.5 and 0.1 serve the two age modes.
            var near = (new Vector3(0, 0, -1), Vector3.Zero, 0.5f, Color.Red);
            var far = (new Vector3(0, 0, 1), Vector3.Zero, 0.1f, Color.Green);
            if (nearFirst) Place(system, near, far);
            else Place(system, far, near);

            scene.Frame();

            Pixels.AssertColor(top == "red" ? new Color32(255, 0, 0) : new Color32(0, 255, 0), scene.Pixel(32, 32));
        });
    }

    [Fact]
    public void AdditiveParticlesAddToThePicture()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var material = Material();
            material.EnableKeyword("PARTICLES_ADDITIVE");
            var (system, _) = AddSystem(new Vector3(0, 0, 4), material);
            Place(system, (Vector3.Zero, Vector3.Zero, 0f, Color.Red));

            scene.Frame();

            // Red added to the blue background gives magenta; ordinary blending would leave plain
            // red.
            Pixels.AssertColor(new Color32(255, 0, 255), scene.Pixel(32, 32));
        });
    }

    [Fact]
    public void ASystemNoCameraSeesBuildsNoGeometryAndKeepsSimulating()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            // Z -4 lies behind the camera, which sees the particles of the other tests at z 4.
            var (system, renderer) = AddSystem(new Vector3(0, 0, -4), Material());
            system.Emission.RateOverTime = 0f;
            system.Main.PlayOnAwake = false;
            // With no shape and no emission over time, the one emitted particle starts at the
            // system's own position and so lands on the centre pixel later.
            system.Shape.Enabled = false;
            system.Play();
            system.Emit(1);

            scene.Frame(3);
            Assert.False(renderer.IsVisible);
            // The mesh exists even while the system is out of view, but holds no vertices.
            Assert.Equal(0, renderer.CurrentMesh!.VertexCount);
            Assert.Equal(1, system.ParticleCount);

            // The living particle moves along with its system, so one frame is enough to see it,
            // build at least the 4 vertices of a quad and draw it.
            system.Transform.Position = new Vector3(0, 0, 4);
            scene.Frame();
            Assert.True(renderer.IsVisible);
            Assert.True(renderer.CurrentMesh!.VertexCount >= 4);
            Assert.Equal(White, scene.Pixel(32, 32));
        });
    }

    [Fact]
    public void AFrameThatSimulatesAndDrawsASystemAllocatesNothing()
    {
        gl.Run(() =>
        {
            using var scene = new RenderScene();
            var (system, renderer) = AddSystem(new Vector3(0, 0, 4), Material());
            (system.Emission.RateOverTime, system.Main.StartLifetime, system.Main.StartSize) = (300f, 1f, 0.2f);
            // Sorting and the point light below are on so that their work falls within the
            // measured frame.
            renderer.SortMode = ParticleSystemSortMode.Distance;
            scene.AddLight(KernoEngine.Rendering.LightType.Point, Color.White, position: new Vector3(0, 1, 2)).Range = 10f;
            // Warms up until births and deaths balance near 300 * 1 = 300 particles, so that
            // buffers have grown before measuring.
            scene.Frame(30);

            Assert.Equal(0, KernoTestSupport.Allocations.Fewest(() => scene.Frame()));
            Assert.True(renderer.IsVisible);
            Assert.InRange(system.ParticleCount, 250, 350);
        });
    }

    [Theory]
    [MemberData(nameof(UnderMask.Cases), MemberType = typeof(UnderMask))]
    public void UnderAnInterfaceMaskParticlesDrawAsTheirMaskInteractionSays(SpriteMaskInteraction interaction, bool inside, bool outside)
    {
        gl.Run(() => UnderMask.AssertDrawn(gl, panel =>
        {
            var so = new SceneObject("Effect", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
            // Keeps the local position, so the effect sits at the panel's origin instead of
            // holding its place in the world.
            so.Transform.SetParent(panel, worldPositionStays: false);
            var renderer = so.GetComponent<ParticleSystemRenderer>()!;
            renderer.SharedMaterial = Material();
            renderer.MaskInteraction = interaction;
            var system = so.GetComponent<ParticleSystem>()!;
            system.Main.PlayOnAwake = false;
            // A size of 400 makes the single particle reach across the mask's edge, so one picture
            // answers for both inside and outside.
            Place(system, (Vector3.Zero, Vector3.Zero, 0f, Color.White), size: 400f);
        }, inside, outside));
    }

    /// <summary>
    /// A new material per call, so a keyword switched on in one test does not carry over to
    /// another.
    /// </summary>
    static Material Material() => new(Shader.Find("Kerno/Particles")!);

    static (ParticleSystem, ParticleSystemRenderer) AddSystem(Vector3 at, Material material)
    {
        var so = new SceneObject("Particles", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        so.Transform.Position = at;
        var renderer = so.GetComponent<ParticleSystemRenderer>()!;
        renderer.SharedMaterial = material;
        return (so.GetComponent<ParticleSystem>()!, renderer);
    }

    /// <summary>Puts still particles (position, velocity, age, colour) in the system and pauses it, so frames draw them as they are.</summary>
    static void Place(ParticleSystem system, params (Vector3 Position, Vector3 Velocity, float Age, Color Color)[] particles) =>
        Place(system, particles, 1f);

    static void Place(ParticleSystem system, (Vector3 Position, Vector3 Velocity, float Age, Color Color) particle, float size) =>
        Place(system, [particle], size);

    static void Place(ParticleSystem system, (Vector3 Position, Vector3 Velocity, float Age, Color Color)[] particles, float size)
    {
        // Stops the system from starting by itself in the first frame, which would add particles
        // to the placed ones.
        system.Main.PlayOnAwake = false;
        // Age is given through the remaining life: age 0.5 leaves 9.5 of 10 s. It must stay below
        // 10 for the particle to be alive.
        system.SetParticles([.. particles.Select(p => new ParticleSystem.Particle
        {
            Position = p.Position, Velocity = p.Velocity, StartLifetime = 10f, RemainingLifetime = 10f - p.Age,
            StartSize = size, StartColor = p.Color,
        })], particles.Length);
        // Paused particles do not move, so a velocity given to Place only affects how they are
        // drawn, as in Stretch.
        system.Pause();
    }
}
