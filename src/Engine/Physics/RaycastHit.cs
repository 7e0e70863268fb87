using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Physics;

/// <summary>What a ray or sweep query hit: the collider, where, the surface normal there and the distance along the query.</summary>
public readonly record struct RaycastHit(Collider? Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
}
