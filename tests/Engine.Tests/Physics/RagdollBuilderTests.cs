/*
 * Builds a small skeleton of nested transforms, lets RagdollBuilder turn it into jointed bodies,
 * and checks that it falls without coming apart. Bodies come back in the order the bones were
 * listed, so the indexes in the test refer to that list: 2 is the spine and 3 the hips. A second
 * test checks that unusable input is refused.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;

namespace KernoEngine.Tests.Physics;

public sealed class RagdollBuilderTests
{
    static Transform Bone(string name, Transform? parent, Vector3 local)
    {
        var so = new SceneObject(name, parent);
        so.Transform.LocalPosition = local;
        return so.Transform;
    }

    /// <summary>The limbs are listed hand first, so bodies nested under others step before them.</summary>
    [Fact]
    public void ARagdollFallsToTheGroundInOnePiece()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var hips = Bone("Hips", null, new Vector3(0, 2, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.5f, 0));
        var head = Bone("Head", spine, new Vector3(0, 0.6f, 0));
        var arm = Bone("Arm", spine, new Vector3(0.35f, 0.4f, 0));
        var hand = Bone("Hand", arm, new Vector3(0.6f, 0, 0));
        var bodies = RagdollBuilder.Build(
            [new(arm, hand, 0.06f), new(head, null, 0.15f), new(spine, head, 0.15f, 3), new(hips, spine, 0.15f, 3)], 40);

        Assert.Equal(4, bodies.Count);
        Assert.Equal(40f, bodies.Sum(b => b.Mass), 3);
        // The hips are the root and have no joint, which leaves three for four bodies. The hand
        // gets no body: it marks the arm's far end, and as it lies along x from the arm, the
        // capsule's direction is 0.
        Assert.Equal(3, bodies.Count(b => b.GetComponent<CharacterJoint>() is not null));
        Assert.Same(bodies[2], arm.GetComponent<CharacterJoint>()!.ConnectedBody);
        Assert.Equal(0, ((CapsuleCollider)arm.GetComponent<Collider>()!).Direction);

        bodies[3].AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        for (var i = 0; i < 200; i++)
        {
            scene.Steps(1);
            // Measured in the parent bone's space, the offset a bone was built with should hold
            // however the ragdoll tumbles; the joints may give by 8 cm.
            Assert.True(Vector3.Distance(hips.InverseTransformPoint(spine.Position), new Vector3(0, 0.5f, 0)) < 0.08f, $"the spine came off the hips at step {i}");
            Assert.True(Vector3.Distance(spine.InverseTransformPoint(arm.Position), new Vector3(0.35f, 0.4f, 0)) < 0.08f, $"the arm came off at step {i}");
        }
        Assert.InRange(hips.Position.Y, 0f, 0.5f);
        foreach (var bone in new[] { spine, head, hand }) Assert.InRange(bone.Position.Y, -0.5f, 1.5f);
    }

    [Fact]
    public void BadRagdollsAreRefused()
    {
        using var scene = new PhysicsScene();
        var hips = Bone("Hips", null, Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => RagdollBuilder.Build([new(hips, null, 0.1f)], 0));
        // Assert.Throws wants the exact type, so an ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => RagdollBuilder.Build([new(hips, null, 0.1f, 0)], 10));
    }
}
