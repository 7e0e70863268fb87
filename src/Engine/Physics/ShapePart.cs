using System.Numerics;
using Jitter2.Collision.Shapes;

namespace KernoEngine.Physics;

/// <summary>One physics shape of a collider, placed in the collider's own frame (scale already applied).</summary>
readonly record struct ShapePart(RigidBodyShape Shape, Vector3 Position, Quaternion Rotation)
{
    public static ShapePart At(RigidBodyShape shape, Vector3 position) => new(shape, position, Quaternion.Identity);
}
