using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Physics;

/// <summary>A contact as one side sees it: the other collider and body, and the points where they touch in the last step.</summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> Points = new(4);

    internal Collision(Collider self, Collider other)
    {
        ThisCollider = self;
        Collider = other;
    }

    public Collider ThisCollider { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public int ContactCount => Points.Count;
    public IReadOnlyList<ContactPoint> Contacts => Points;
    public ContactPoint GetContact(int index) => Points[index];

    /// <summary>Velocity of the other body relative to this one.</summary>
    public Vector3 RelativeVelocity => (Rigidbody?.Velocity ?? Vector3.Zero) - (ThisCollider.AttachedRigidbody?.Velocity ?? Vector3.Zero);
}
