/*
 * Checks the trigger and damage volumes whose shape is set by a method or property call.
 * PhysicsYard provides the current loop with steps of 0.02 s, and objects are built after it
 * exists. The tests fix what happens at the call itself, what waits for the next physics step, and
 * that Destroy may be called twice.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;

namespace Prismel.Tests.Scene;

public sealed class TableSceneObjectTests : IDisposable
{
    readonly PhysicsYard _yard = new();

    public void Dispose() => _yard.Dispose();

    [Fact]
    public void ATriggerKeepsTheFirstShapeItWasGiven()
    {
        var sphere = new SceneObject("Sphere").AddComponent<TableTrigger>();
        sphere.Radius = 2;
        // The first shape given decides the collider type: this Rect is ignored, while a later
        // Radius still resizes the sphere. The box below shows the same the other way round.
        sphere.Rect(1, 1, 1);
        sphere.Radius = 3;
        var box = new SceneObject("Box").AddComponent<TableTrigger>();
        box.Rect(1, 2, 3);
        box.Radius = 2;

        Assert.Equal(3f, sphere.GetComponent<SphereCollider>()!.Radius);
        Assert.Null(sphere.GetComponent<BoxCollider>());
        Assert.Equal(new Vector3(1, 2, 3), box.GetComponent<BoxCollider>()!.Size);
        Assert.Null(box.GetComponent<SphereCollider>());
        Assert.All(new[] { sphere, box }, trigger =>
        {
            Assert.True(trigger.GetComponent<Collider>()!.IsTrigger);
            var body = trigger.GetComponent<Rigidbody>()!;
            Assert.False(body.UseGravity);
            Assert.False(body.IsKinematic);
            Assert.Equal(LayerUtil.Trigger, trigger.SceneObject.Layer);
        });
    }

    [Fact]
    public void ADestroyedTriggerGoesAtTheNextPhysicsStepAndStillReportsUntilThen()
    {
        var trigger = new SceneObject("Volume").AddComponent<TableTrigger>();
        trigger.Radius = 1;
        var entered = new List<string?>();
        trigger.EnterEvent = physical => entered.Add(physical.Tag);
        var ball = new SceneObject("Ball", typeof(SphereCollider), typeof(Rigidbody));
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        ball.AddComponent<TablePhysical>().Tag = "ball";

        _yard.Frames(1);
        // The first frame reports nothing although the ball starts inside the volume.
        Assert.Empty(entered);
        // Destroy only marks the trigger. Its object is still alive before the next step, which
        // delivers the pending entry and then removes it; the second call must change nothing.
        trigger.Destroy();
        trigger.Destroy();
        Assert.True(EngineObject.IsAlive(trigger.SceneObject));
        _yard.Frames(1);

        Assert.Equal(["ball"], entered);
        Assert.False(EngineObject.IsAlive(trigger.SceneObject));
    }

    [Fact]
    public void ASectorVolumeDamagesAtOnceAndEveryFrameUntilDestroyed()
    {
        var crate = PhysicsYard.Crate(new Vector3(0, 0, 2));
        var volume = new SceneObject("Blast").AddComponent<TableDestruction>();
        // Speed gained from one application: 300 × 0.02 = 6.
        var push = 300f * PhysicsYard.Step;

        volume.Sector(5, 90, 300);
        Assert.Equal(push, crate.Velocity.Z, 3);
        _yard.Frames(3);
        // One push came from the Sector call itself and one from each of three frames, 4 × 6 = 24.
        // The crate has moved less than 1 by then, so it is still within the radius of 5.
        Assert.Equal(4 * push, crate.Velocity.Z, 3);
        volume.Destroy();
        volume.Destroy();
        _yard.Frames(3);

        // The speed is unchanged after three more frames, so destroying the volume ended its
        // pushes.
        Assert.Equal(4 * push, crate.Velocity.Z, 3);
        Assert.False(EngineObject.IsAlive(volume.SceneObject));
    }
}
