using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Physics;

/// <summary>
/// Builds ragdoll bodies from a character's bones: each limb gets a capsule from its bone to its end (a sphere when it
/// has none), a rigid body with its share of the mass, and, when a bone above it is also a limb, a character joint at its
/// bone tied to that limb, twisting about the limb's length.
/// </summary>
public static class RagdollBuilder
{
    public static IReadOnlyList<Rigidbody> Build(IReadOnlyList<RagdollBone> bones, float totalMass)
    {
        ArgumentNullException.ThrowIfNull(bones);
        if (!(totalMass > 0)) throw new ArgumentOutOfRangeException(nameof(totalMass), totalMass, "A ragdoll needs a positive mass");
        var shares = bones.Sum(b => b.MassShare);
        if (!(shares > 0)) throw new ArgumentException("The bones' mass shares add up to nothing", nameof(bones));

        var bodies = new Dictionary<Transform, Rigidbody>();
        var built = new List<Rigidbody>();
        foreach (var limb in bones)
        {
            AddShape(limb);
            var body = limb.Bone.SceneObject.GetComponent<Rigidbody>() ?? limb.Bone.SceneObject.AddComponent<Rigidbody>();
            body.Mass = totalMass * limb.MassShare / shares;
            bodies[limb.Bone] = body;
            built.Add(body);
        }
        foreach (var limb in bones)
        {
            var parent = ParentLimb(limb.Bone, bodies);
            if (parent is null) continue;
            var joint = limb.Bone.SceneObject.AddComponent<CharacterJoint>();
            joint.ConnectedBody = parent;
            joint.Axis = limb.End is null ? Vector3.UnitY : Along(limb);
        }
        return built;
    }

    static void AddShape(RagdollBone limb)
    {
        var owner = limb.Bone.SceneObject;
        if (limb.End is null)
        {
            owner.AddComponent<SphereCollider>().Radius = limb.Radius;
            return;
        }
        var local = limb.Bone.InverseTransformPoint(limb.End.Position);
        var capsule = owner.AddComponent<CapsuleCollider>();
        var axis = Math.Abs(local.X) >= Math.Abs(local.Y) && Math.Abs(local.X) >= Math.Abs(local.Z) ? 0 : Math.Abs(local.Y) >= Math.Abs(local.Z) ? 1 : 2;
        capsule.Direction = axis;
        capsule.Radius = limb.Radius;
        capsule.Height = Math.Abs(axis switch { 0 => local.X, 1 => local.Y, _ => local.Z }) + 2 * limb.Radius;
        capsule.Center = local * 0.5f;
    }

    static Vector3 Along(RagdollBone limb)
    {
        var local = limb.Bone.InverseTransformPoint(limb.End!.Position);
        return local.LengthSquared() > 1e-10f ? Vector3.Normalize(local) : Vector3.UnitY;
    }

    static Rigidbody? ParentLimb(Transform bone, Dictionary<Transform, Rigidbody> bodies)
    {
        for (var t = bone.Parent; t is not null; t = t.Parent)
            if (bodies.TryGetValue(t, out var body)) return body;
        return null;
    }
}
