/*
 * Checks the enter, stay and exit calls made on behaviours that implement the trigger and
 * collision handler interfaces. Recorder writes each call down as text, so a test can compare
 * order, partner and count; Counter only adds up, so it can serve where allocations are measured.
 * Each test builds a scene, puts a listener beside a collider, steps the scene and reads what the
 * listener holds.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;

namespace KernoEngine.Tests.Physics;

public sealed class NoticeTests
{
    sealed class Recorder : Behaviour, ITriggerHandler, ICollisionHandler
    {
        public readonly List<string> Events = [];
        public readonly List<ContactPoint> FirstContacts = [];

        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        public void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

        public void OnCollisionEnter(Collision collision)
        {
            Events.Add("touch " + collision.Collider.Name);
            // Contacts are copied from the first touch that has some and then left alone, so the
            // test sees the landing and not later touches.
            if (FirstContacts.Count == 0) FirstContacts.AddRange(collision.Contacts);
        }

        public void OnCollisionStay(Collision collision) => Events.Add("touching " + collision.Collider.Name);
        public void OnCollisionExit(Collision collision) => Events.Add("left " + collision.Collider.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATriggerReportsEnterStayAndExitOnceEachInOrder(bool triggerHasBody)
    {
        using var scene = new PhysicsScene();
        var volume = scene.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2));
        volume.IsTrigger = true;
        if (triggerHasBody) scene.Body(volume, gravity: false);
        var volumeEvents = volume.SceneObject.AddComponent<Recorder>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-3, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(5, 0, 0);
        var ballEvents = ball.AddComponent<Recorder>();

        // The ball covers 0.1 m a step. It overlaps the volume while its centre is between x =
        // -1.5 and 1.5, the volume's half size plus the radius, so for about 30 steps; 60 steps
        // carry it out on the far side.
        scene.Steps(60);

        foreach (var (events, other) in new[] { (volumeEvents.Events, "Ball"), (ballEvents.Events, "Volume") })
        {
            Assert.Equal("enter " + other, events[0]);
            Assert.Equal("exit " + other, events[^1]);
            Assert.Single(events, e => e.StartsWith("enter"));
            Assert.Single(events, e => e.StartsWith("exit"));
            Assert.InRange(events.Count(e => e == "stay " + other), 27, 31);
            Assert.Equal(events.Count - 2, events.Count(e => e.StartsWith("stay")));
        }
        // A trigger reports without pushing, so the volume keeps its place and the ball its speed.
        Assert.Equal(Vector3.Zero, volume.Transform.Position);
        Assert.Equal(5f, body.Velocity.X, 3);
    }

    [Fact]
    public void IgnoredLayersNeitherTriggerNorCollide()
    {
        using var scene = new PhysicsScene();
        KernoEngine.Physics.Physics.IgnoreLayerCollision(3, 4);
        scene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 3);
        var volume = scene.Box("Volume", new Vector3(0, 2, 0), new Vector3(2, 2, 2), layer: 3);
        volume.IsTrigger = true;
        var events = volume.SceneObject.AddComponent<Recorder>();
        var body = scene.Body(scene.Box("Crate", new Vector3(0, 4, 0), layer: 4));
        // 80 steps are 1.6 s, enough to fall from y = 4 through the volume and past the floor,
        // whose underside is at y = -1.
        scene.Steps(80);
        Assert.Empty(events.Events);
        Assert.True(body.Transform.Position.Y < -1, "the crate landed on a floor of an ignored layer");
        // The pair is asked for in the other order, since ignoring works both ways.
        Assert.True(KernoEngine.Physics.Physics.GetIgnoreLayerCollision(4, 3));
    }

    [Fact]
    public void ContactsReportEnterStayAndExitWithTheirPoints()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var crate = scene.Box("Crate", new Vector3(0, 2, 0));
        var body = scene.Body(crate);
        var events = crate.SceneObject.AddComponent<Recorder>();
        var groundEvents = ground.SceneObject.AddComponent<Recorder>();
        scene.Steps(60);

        Assert.Equal("touch Ground", events.Events[0]);
        Assert.Equal("touch Crate", groundEvents.Events[0]);
        Assert.Contains("touching Ground", events.Events);
        Assert.NotEmpty(events.FirstContacts);
        // The ground's top is at y = 0, so the landing points must lie near it, and ThisCollider
        // is the crate because the listener sits on the crate.
        foreach (var contact in events.FirstContacts)
        {
            Assert.InRange(contact.Point.Y, -0.1f, 0.1f);
            Assert.True(contact.Normal.Y > 0.9f, $"the normal {contact.Normal} does not point from the ground to the crate");
            Assert.Same(crate, contact.ThisCollider);
        }

        body.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        // Thrown up at 10 m/s, the crate is still in the air after 0.4 s, so no second landing can
        // follow the exit.
        scene.Steps(20);
        Assert.Equal("left Ground", events.Events[^1]);
        Assert.Single(events.Events, e => e == "left Ground");
    }

    sealed class Counter : Behaviour, ICollisionHandler
    {
        public int Touches;

        public void OnCollisionEnter(Collision collision) => Touches++;
        public void OnCollisionStay(Collision collision) => Touches++;
        public void OnCollisionExit(Collision collision) => Touches++;
    }

    [Theory]
    [InlineData("Crate")]
    [InlineData("Ground")]
    public void AListenerAddedAfterTheWorldStartedStepping(string listener)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        scene.Body(scene.Box("Crate", new Vector3(0, 2, 0)));
        // After two steps the crate, dropped from y = 2, is still falling, so the listener joins a
        // running world but before the first touch.
        scene.Steps(2);
        var events = SceneObject.Find(listener)!.AddComponent<Recorder>();

        scene.Steps(60);

        Assert.Equal("touch " + (listener == "Crate" ? "Ground" : "Crate"), events.Events[0]);
    }

    [Fact]
    public void SteppingWithAContactListenerAllocatesNothingOnceStarted()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        // Crates 1 m wide stand 1.5 m apart and so do not touch: the counted one meets only the
        // ground and gets one call a step.
        var crates = Enumerable.Range(0, 8).Select(i => scene.Body(scene.Box("Crate", new Vector3(i * 1.5f, 0.5f, 0)))).ToArray();
        var counter = crates[0].SceneObject.AddComponent<Counter>();
        foreach (var crate in crates) crate.Velocity = new Vector3(0, 0, 2);
        scene.Steps(40);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var touches = counter.Touches;
        for (var i = 0; i < 20; i++)
        {
            // As if some other object gained a component, so that the listeners are looked for again.
            if (i % 2 == 0) SceneObject.CompositionVersion++;
            scene.Steps(1);
        }

        // The thread's allocation counter is read before the assert is entered, so what the assert
        // itself allocates is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, counter.Touches - touches);
    }
}
