/*
 * Runs jointed boxes through a physics scene and checks what the joints let them do. The hinge and
 * character joint tests hang a box from a point at y = 5.5, push it once and look at it after each
 * following step, keeping the largest angle seen and requiring the anchor to stay put. The third
 * test watches two overlapping joined boxes, first with collision between them off and then on.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;

namespace KernoEngine.Tests.Physics;

public sealed class JointTests
{
    /// <summary>A 1 m box hanging from a fixed point 0.5 m above its centre.</summary>
    static Rigidbody Pendulum(PhysicsScene scene, Vector3 position)
    {
        var body = scene.Body(scene.Box("Bob", position, new Vector3(0.3f, 1, 0.3f)));
        body.AngularDrag = 0;
        return body;
    }

    /// <summary>
    /// The dot product is clamped because rounding can carry it just past 1, where Acos returns
    /// NaN.
    /// </summary>
    static float DegreesBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * 180 / MathF.PI;

    [Theory]
    [InlineData(true, 25f)]
    [InlineData(false, 180f)]
    public void AHingeTurnsOnlyAboutItsAxisAndWithinItsLimits(bool useLimits, float expectedMost)
    {
        using var scene = new PhysicsScene();
        var body = Pendulum(scene, new Vector3(0, 5, 0));
        var hinge = body.SceneObject.AddComponent<HingeJoint>();
        // The anchor is in the box's own space: 0.5 above a centre at y = 5 puts the pivot at y =
        // 5.5, where the loop expects to find it.
        hinge.Anchor = new Vector3(0, 0.5f, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.UseLimits = useLimits;
        hinge.Limits = new JointLimits(-25, 25);
        scene.Steps(1);
        body.AddForce(new Vector3(4, 0, 0), ForceMode.VelocityChange);
        var most = 0f;
        for (var i = 0; i < 150; i++)
        {
            scene.Steps(1);
            var down = -body.Transform.Up;
            most = MathF.Max(most, DegreesBetween(down, -Vector3.UnitY));
            Assert.True(MathF.Abs(body.Transform.Forward.Z) > 0.999f, "the hinge turned about another axis");
            Assert.True(Vector3.Distance(body.Transform.TransformPoint(new Vector3(0, 0.5f, 0)), new Vector3(0, 5.5f, 0)) < 0.05f, "the anchor came loose");
        }
        // The lower bound shows that the push really swung the box; the upper one grants 3 degrees
        // of overshoot, 28 in all. expectedMost is read in the limited case only.
        if (useLimits) Assert.InRange(most, 15f, expectedMost + 3f);
        else Assert.True(most > 60f, $"the free hinge swung only {most} degrees");
        Assert.InRange(MathF.Abs(hinge.Angle), 0, useLimits ? expectedMost + 3f : 360f);
    }

    [Fact]
    public void ACharacterJointKeepsItsSwingAndTwistLimits()
    {
        using var scene = new PhysicsScene();
        var parent = scene.Body(scene.Box("Torso", new Vector3(0, 6, 0)));
        parent.IsKinematic = true;
        var limb = Pendulum(scene, new Vector3(0, 5, 0));
        var joint = limb.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = parent;
        joint.Anchor = new Vector3(0, 0.5f, 0);
        joint.Axis = -Vector3.UnitY;
        joint.SwingAxis = Vector3.UnitZ;
        joint.Swing1Limit = new SoftJointLimit(30);
        joint.Swing2Limit = new SoftJointLimit(30);
        joint.LowTwistLimit = new SoftJointLimit(-10);
        joint.HighTwistLimit = new SoftJointLimit(10);
        scene.Steps(1);
        limb.AddForce(new Vector3(3, 0, 2), ForceMode.VelocityChange);
        limb.AddTorque(new Vector3(0, 20, 0), ForceMode.VelocityChange);
        float swing = 0, twist = 0;
        for (var i = 0; i < 150; i++)
        {
            scene.Steps(1);
            swing = MathF.Max(swing, DegreesBetween(-limb.Transform.Up, -Vector3.UnitY));
            var sideways = limb.Transform.Right;
            var flat = new Vector3(sideways.X, 0, sideways.Z);
            // Twist is read as the heading of the limb's right axis in the ground plane. When the
            // flattened axis is no longer than 0.5, the limb's side points so steeply that its
            // heading says little, and the sample is skipped.
            if (flat.LengthSquared() > 0.25f) twist = MathF.Max(twist, DegreesBetween(flat, Vector3.UnitX));
            Assert.True(Vector3.Distance(limb.Transform.TransformPoint(new Vector3(0, 0.5f, 0)), new Vector3(0, 5.5f, 0)) < 0.05f, "the socket came loose");
        }
        Assert.InRange(swing, 15f, 35f);
        // Tilting the limb also turns the flattened axis, so the bound grows with the swing: at 30
        // degrees of swing it is 10 + 15 + 3 = 28. The minimum of 3 shows that the limb did twist.
        Assert.InRange(twist, 3f, 10f + swing / 2 + 3f);
    }

    [Fact]
    public void JoinedBodiesDoNotCollideUnlessAsked()
    {
        using var scene = new PhysicsScene();
        // Unit boxes 0.8 m apart overlap by 0.2 m, so contact between them would push them apart.
        var a = scene.Body(scene.Box("A", new Vector3(0, 5, 0)), gravity: false);
        var b = scene.Body(scene.Box("B", new Vector3(0.8f, 5, 0)), gravity: false);
        var hinge = b.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = a;
        hinge.Axis = Vector3.UnitZ;
        scene.Steps(30);
        Assert.True(a.Velocity.Length() < 0.01f && b.Velocity.Length() < 0.01f, "overlapping joined bodies pushed each other apart");
        hinge.EnableCollision = true;
        scene.Steps(30);
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.82f || a.Velocity.Length() > 0.01f,
            "bodies allowed to collide still pass through each other");
    }
}
