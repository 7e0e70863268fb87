using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;

/// <summary>A character's physics bodies, off until it is thrown: then every body is simulated and given one impulse.</summary>
public sealed class Ragdoll : Behaviour
{
    public float force = 10f;
    /// <summary>Added to the throw's height so that the body lifts as it goes.</summary>
    public float up = 0.5f;

    readonly List<Collider> colliders = [];
    readonly List<Rigidbody> rigidbodies = [];

    public IReadOnlyList<Rigidbody> Rigidbodies => rigidbodies;

    protected override void Start()
    {
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        SceneObject.GetComponentsInChildren(rigidbodies, includeInactive: true);
        EnablePhysics(false);
    }

    public void EnablePhysics(bool enable)
    {
        foreach (var collider in colliders) collider.Enabled = enable;
        foreach (var body in rigidbodies) body.IsKinematic = !enable;
    }

    public void ApplyForce(Vector3 dir)
    {
        EnablePhysics(true);
        var impulse = new Vector3(dir.X * force, (dir.Y + up) * force, dir.Z * force);
        foreach (var body in rigidbodies) body.AddForce(impulse, ForceMode.Impulse);
    }

    public void Stop() => EnablePhysics(false);
}
