/*
 * Passes the blast, centred on this object's own position, to the Destructable on an entering
 * collider; colliders without one are ignored.
 */
using KernoEngine.Core;
using KernoEngine.Physics;

/// <summary>Breaks a destructible object that enters its trigger volume.</summary>
public sealed class Destructor : Behaviour, ITriggerHandler
{
    public float explosionForce = 100f;
    public float explosionRadius = 1f;

    protected override void Start()
    {
        // Kinematic, so gravity and collisions do not move the volume.
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
    }

    public void OnTriggerEnter(Collider other) =>
        other.GetComponent<Destructable>()?.ApplyDamage(explosionForce, Transform.Position, explosionRadius);
}
