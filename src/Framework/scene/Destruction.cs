using System.Numerics;
using KernoEngine.Physics;
using Prismel;

/// <summary>
/// The damage service: breaks every destructible object a query finds on the destruction layer and pushes every other
/// body there away from the damage point. The queries share one buffer, so a query sees at most 16 colliders and the
/// service is not re-entrant.
/// </summary>
public static class Destruction
{
    public static readonly int destructableMask = 1 << LayerUtil.Destruction;
    public static readonly Collider[] destrubaleObjs = new Collider[16];
    public static Vector3 halfExtends = Vector3.Zero;
    public static readonly Plane[] arcPlanes = new Plane[2];

    /// <summary>The radius a destructible object's pieces are blown apart within.</summary>
    const float ExplosionRadius = 10f;

    /// <summary>Sphere damage.</summary>
    public static void ApplyDamage(Vector3 positon, float radius, float force)
    {
        var count = KernoEngine.Physics.Physics.OverlapSphereNonAlloc(positon, radius, destrubaleObjs, destructableMask, QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++) Hit(destrubaleObjs[i], positon, force);
    }

    /// <summary>Box damage: <paramref name="x"/> wide and <paramref name="z"/> deep, reaching <paramref name="y"/> above and below.</summary>
    public static void ApplyDamage(Vector3 positon, Quaternion rotation, float x, float y, float z, float force)
    {
        halfExtends = new Vector3(x / 2, y, z / 2);
        var count = KernoEngine.Physics.Physics.OverlapBoxNonAlloc(positon, halfExtends, destrubaleObjs, rotation, destructableMask, QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++) Hit(destrubaleObjs[i], positon, force);
    }

    /// <summary>Sector damage: a wedge of <paramref name="angle"/> degrees about the rotation's up axis, centred on its forward direction.</summary>
    public static void ApplyDamage(Vector3 positon, Quaternion rotation, float radius, float angle, float force)
    {
        var count = KernoEngine.Physics.Physics.OverlapSphereNonAlloc(positon, radius, destrubaleObjs, destructableMask, QueryTriggerInteraction.Collide);
        if (count == 0) return;
        // The side vectors turned towards forward by half the opening about the rotation's own up axis.
        var half = angle * MathF.PI / 360f;
        var right = Vector3.Transform(Vector3.UnitX, rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -half));
        var left = Vector3.Transform(-Vector3.UnitX, rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, half));
        arcPlanes[0] = PlaneThrough(right, positon);
        arcPlanes[1] = PlaneThrough(left, positon);
        for (var i = 0; i < count; i++)
        {
            var collider = destrubaleObjs[i];
            if (ReachesPositiveSide(arcPlanes[0], collider.Bounds) && ReachesPositiveSide(arcPlanes[1], collider.Bounds))
                Hit(collider, positon, force);
        }
    }

    static void Hit(Collider collider, Vector3 position, float force)
    {
        if (collider.GetComponent<Destructable>() is { } destructable)
        {
            destructable.ApplyDamage(force, position, ExplosionRadius);
            return;
        }
        if (collider.AttachedRigidbody is not { } body) return;
        var away = body.Position - position;
        var distance = away.Length();
        if (distance <= 1e-5f) return;
        body.AddForce(away / distance * force, ForceMode.Force);
    }

    static Plane PlaneThrough(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>Whether any corner of the box lies on the plane's positive side (or on it).</summary>
    static bool ReachesPositiveSide(Plane plane, KernoEngine.Graphics.Bounds bounds)
    {
        var reach = MathF.Abs(plane.Normal.X) * bounds.Extents.X + MathF.Abs(plane.Normal.Y) * bounds.Extents.Y + MathF.Abs(plane.Normal.Z) * bounds.Extents.Z;
        return Plane.DotCoordinate(plane, bounds.Center) + reach >= 0;
    }
}
