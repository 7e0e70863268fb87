/*
 * Tests how rigid bodies move, rest, sleep and own colliders, each test in a scene of its own. A
 * test sets up or pushes its bodies, steps the scene and then reads positions and velocities.
 * Times follow from the 0.02 s step, so 50 steps are one second; only the interpolation test runs
 * shorter frames.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;

namespace KernoEngine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void BodiesAtRestStayAtRest()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var bodies = new[] { -2f, 0f, 2f }.Select(x => scene.Body(scene.Box($"Crate{x}", new Vector3(x, 0.5f, 0)))).ToArray();
        scene.Steps(300);
        foreach (var body in bodies)
        {
            var start = new Vector3(body.Transform.Position.X, 0.5f, 0);
            Assert.True(Vector3.Distance(start, body.Transform.Position) < 0.02f, $"{body.Name} drifted to {body.Transform.Position}");
            Assert.True(body.Velocity.Length() < 0.01f, $"{body.Name} still moves at {body.Velocity}");
            Assert.True(body.IsSleeping(), $"{body.Name} never fell asleep");
        }
    }

    [Fact]
    public void ADroppedBoxLandsOnTheGround()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var body = scene.Body(scene.Box("Crate", new Vector3(0, 5, 0)));
        // Half a second in, the crate must have left its start but not yet landed; the later check
        // expects its centre half a metre above the ground.
        scene.Steps(25);
        Assert.InRange(body.Transform.Position.Y, 0.6f, 4.5f);
        scene.Steps(200);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(Quaternion.Dot(body.Transform.Rotation, Quaternion.Identity) > 0.999f);
    }

    /// <summary>
    /// With a mass of 2 and a step of 0.02 s, an impulse of 4 gives 4 / 2 = 2, an acceleration of
    /// 50 gives 50 * 0.02 = 1, and a force of 100 gives 100 / 2 * 0.02 = 1. A velocity change
    /// ignores both.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    [InlineData(ForceMode.Impulse, 4f, 2f)]
    [InlineData(ForceMode.Acceleration, 50f, 1f)]
    [InlineData(ForceMode.Force, 100f, 1f)]
    public void ForceModesChangeVelocityAsTheyShould(ForceMode mode, float amount, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(scene.Box("Crate", Vector3.Zero), gravity: false);
        body.Mass = 2;
        body.AngularDrag = 0;
        scene.Steps(1);
        body.AddForce(new Vector3(amount, 0, 0), mode);
        scene.Steps(1);
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
    }

    [Fact]
    public void AnExplosionPushesAwayAndFadesWithDistance()
    {
        using var scene = new PhysicsScene();
        var near = scene.Body(scene.Box("Near", new Vector3(1, 0, 0)), gravity: false);
        var far = scene.Body(scene.Box("Far", new Vector3(0, 0, -3)), gravity: false);
        var outside = scene.Body(scene.Box("Outside", new Vector3(0, 0, 5)), gravity: false);
        scene.Steps(1);
        // The push fades linearly to nothing at radius 4, measured to the body's centre: 8 * (1 -
        // 1/4) = 6 at 1 m and 8 * (1 - 3/4) = 2 at 3 m. At 5 m there is none.
        foreach (var body in new[] { near, far, outside }) body.AddExplosionForce(8, Vector3.Zero, 4, 0, ForceMode.VelocityChange);
        scene.Steps(1);
        Assert.Equal(new Vector3(6, 0, 0), Round(near.Velocity));
        Assert.Equal(new Vector3(0, 0, -2), Round(far.Velocity));
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void KinematicWeightlessAndFrozenBodiesHoldTheirPlace()
    {
        using var scene = new PhysicsScene();
        var kinematic = scene.Body(scene.Box("Kinematic", new Vector3(-3, 4, 0)));
        kinematic.IsKinematic = true;
        var weightless = scene.Body(scene.Box("Weightless", new Vector3(0, 4, 0)), gravity: false);
        var frozen = scene.Body(scene.Box("Frozen", new Vector3(3, 4, 0)));
        frozen.Constraints = RigidbodyConstraints.FreezePositionY;
        // This is the control: without it the test would also pass in a scene with no gravity.
        var falling = scene.Body(scene.Box("Falling", new Vector3(6, 4, 0)));
        scene.Steps(50);
        foreach (var body in new[] { kinematic, weightless, frozen }) Assert.Equal(4f, body.Transform.Position.Y, 3);
        Assert.True(falling.Transform.Position.Y < 0, "gravity did not act on the free body");
    }

    [Fact]
    public void SleepingBodiesWakeWhenPushedAndMovingTheTransformMovesTheBody()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var body = scene.Body(scene.Box("Crate", new Vector3(0, 0.5f, 0)));
        scene.Steps(1);
        Assert.False(body.IsSleeping());
        // Sleep is forced here, as one step was not enough to fall asleep; the push then has to
        // wake the body.
        body.Sleep();
        scene.Steps(2);
        Assert.True(body.IsSleeping());
        body.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        scene.Steps(2);
        Assert.False(body.IsSleeping());
        Assert.True(body.Transform.Position.Y > 0.55f);

        // Writing the transform of a simulated body teleports it, and the next step must go on
        // from there. The range on y leaves room for the speed left from the push.
        body.Transform.Position = new Vector3(10, 3, 0);
        scene.Steps(1);
        Assert.Equal(10f, body.Position.X, 3);
        Assert.InRange(body.Position.Y, 2.8f, 3.2f);
    }

    [Fact]
    public void InterpolatedBodiesAreDrawnBetweenTheirLastTwoSteps()
    {
        using var scene = new PhysicsScene();
        // Frames are now half a step long, while the fixed step stays at 0.02 s.
        scene.Frames.FrameStep = TimeSpan.FromSeconds(0.01);
        var body = scene.Body(scene.Box("Mover", Vector3.Zero), gravity: false);
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.Velocity = new Vector3(1, 0, 0);
        // The loop's first frame has no elapsed time, so 12 frames make 0.11 s, or five and a half
        // steps.
        scene.Steps(12);
        var progress = scene.Loop.FrameClock.FixedStepProgress;
        Assert.Equal(0.5f, progress, 3);
        // The drawn position runs up to one step behind: at 1 m/s and half progress it is 0.02 *
        // 0.5 = 0.01 m short of the simulated one, and at progress 0 a full 0.02 m.
        Assert.Equal(body.Position.X - 0.02f * (1 - progress), body.Transform.Position.X, 4);
        scene.Steps(1);
        Assert.Equal(0f, scene.Loop.FrameClock.FixedStepProgress, 3);
        Assert.Equal(body.Position.X - 0.02f, body.Transform.Position.X, 4);
    }

    [Fact]
    public void CollidersMoveBetweenStaticSceneryAndTheBodiesAddedOrRemovedAboveThem()
    {
        using var scene = new PhysicsScene();
        var crate = scene.Box("Crate", new Vector3(0, 5, 0));
        var child = new SceneObject("Handle", crate.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var handle = child.AddComponent<SphereCollider>();
        scene.Steps(5);
        Assert.Null(crate.AttachedRigidbody);
        Assert.Equal(5f, crate.Transform.Position.Y);

        // The body is added to the parent only, yet it takes over the child's sphere too, and
        // before any step is run.
        var body = scene.Body(crate);
        Assert.Same(body, crate.AttachedRigidbody);
        Assert.Same(body, handle.AttachedRigidbody);
        scene.Steps(20);
        Assert.True(crate.Transform.Position.Y < 4.5f, "the crate did not fall once it had a body");
        Assert.Equal(crate.Transform.Position.Y + 1, handle.Bounds.Center.Y, 2);

        // Disabling the body turns both colliders back into scenery that stays where it had fallen
        // to. The ray from above meets the handle first, as it sits 1 m over the crate's centre.
        body.Enabled = false;
        var resting = crate.Transform.Position.Y;
        scene.Steps(10);
        Assert.Null(crate.AttachedRigidbody);
        Assert.Equal(resting, crate.Transform.Position.Y);
        Assert.True(KernoEngine.Physics.Physics.Raycast(new Vector3(0, resting + 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(handle, hit.Collider);
    }

    [Fact]
    public void BadValuesAreRefused()
    {
        using var scene = new PhysicsScene();
        var body = scene.Body(scene.Box("Crate", Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => ((BoxCollider)body.GetComponent<Collider>()!).Size = new Vector3(1, -1, 1));
    }

    /// <summary>
    /// Rounding to three places hides float error, so that whole vectors can be compared.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
