/*
 * Gives static access to the physics world of the current engine loop and holds no state of its
 * own. A query first runs on the world's PhysicsQueries, which leaves its sorted hits in shared
 * buffers, and the result is then copied into a new array, the caller's buffer or a single hit.
 * Gathering and copying must stay next to each other, because the next query overwrites those
 * buffers.
 */
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Physics;

/// <summary>
/// The physics world of the current engine loop: gravity, which layers collide, and the queries. Every query takes a
/// layer mask (bit n for layer n) and returns hits from near to far, one per collider. The forms taking a buffer fill it
/// with the nearest hits that fit, return how many, and allocate nothing.
/// </summary>
public static class Physics
{
    /// <summary>
    /// The value is a mask and not a layer number: 1 &lt;&lt; 2 is 4, the bit of layer 2.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// All bits but that of layer 2, so casts pass over that layer unless the caller gives another
    /// mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up on each use and not cached, so calls follow a change of EngineLoop.Current.
    /// </summary>
    static PhysicsWorld World => PhysicsWorld.Of(EngineLoop.Current);

    /// <summary>
    /// Reads and writes go straight to the library's world, converting the vector type on the way;
    /// no copy is kept here.
    /// </summary>
    public static Vector3 Gravity
    {
        get => World.Jitter.Gravity.ToNumerics();
        set => World.Jitter.Gravity = value.ToJitter();
    }

    /// <summary>Whether queries see trigger colliders when they ask for <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The order of the layers does not matter, as the matrix changes both directions. Passing
    /// false for ignore lets the pair collide again. A layer outside 0 to 31 throws.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.Layers.SetIgnored(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !World.Layers.Collides(layer1, layer2);

    /// <summary>
    /// Does the same work as the form with a hit, since the nearest hit is found and then
    /// discarded.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.Raycast(origin, direction, maxDistance, layerMask, triggers, out _);

    /// <summary>
    /// The direction may have any length above zero: it is normalised, so maxDistance and the hit
    /// distance are in world units. On a miss, or with a zero or non-finite direction, the result
    /// is false and hit is default.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.Raycast(origin, direction, maxDistance, layerMask, triggers, out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Queries.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, triggers, out hit);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// The array is new and sized to the hits, so the caller may keep it. It is empty when nothing
    /// is hit or the ray is unusable.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var queries = World.Queries;
        queries.RayAll(origin, direction, maxDistance, layerMask, triggers);
        return queries.Hits();
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Only the returned number of slots is written, and later ones keep what they held. With hits
    /// at 1, 4 and 9 and a buffer of two, it stores 1 and 4 and returns 2, so a full buffer may
    /// mean that more was hit.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var queries = World.Queries;
        queries.RayAll(origin, direction, maxDistance, layerMask, triggers);
        return queries.CopyHits(results);
    }

    /// <summary>
    /// The hit distance is how far the sphere's centre travels before it touches, not the distance
    /// from the origin to the contact point. A negative or non-finite radius throws, even when the
    /// direction is unusable too.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var queries = World.Queries;
        hit = default;
        if (queries.SphereAll(origin, radius, direction, maxDistance, layerMask, triggers) == 0) return false;
        // The hits are already sorted, so a span of one takes just the nearest.
        Span<RaycastHit> first = [default];
        queries.CopyHits(first);
        hit = first[0];
        return true;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Lists each collider along the sweep once, at its earliest touch, in a new array.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var queries = World.Queries;
        queries.SphereAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, triggers);
        return queries.Hits();
    }

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Checked before the query, so a null buffer fails without disturbing the results of the
        // previous one.
        ArgumentNullException.ThrowIfNull(results);
        var queries = World.Queries;
        queries.SphereAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, triggers);
        return queries.CopyHits(results);
    }

    /// <summary>
    /// The default mask here is AllLayers, so unlike the casts an overlap also sees layer 2. Near
    /// to far is judged by the centre of the touching shape's world bounding box and not by its
    /// surface, so a large collider whose surface is close can come after a small one.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var queries = World.Queries;
        queries.OverlapSphere(position, radius, layerMask, triggers);
        return queries.Colliders();
    }

    /// <summary>
    /// Slots past the returned count are left as they were, so a reused buffer can still hold
    /// colliders from an earlier call there.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var queries = World.Queries;
        queries.OverlapSphere(position, radius, layerMask, triggers);
        return queries.CopyColliders(results);
    }

    /// <summary>
    /// The half extents run from the centre to the faces along the box's own axes: (1, 2, 3) is a
    /// box of 2 by 4 by 6. A negative or NaN extent throws; zero is allowed.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var queries = World.Queries;
        queries.OverlapBox(center, halfExtents, orientation, layerMask, triggers);
        return queries.Colliders();
    }

    /// <summary>
    /// The buffer comes before the orientation here, and the orientation has no default; pass
    /// Quaternion.Identity for an unrotated box.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var queries = World.Queries;
        queries.OverlapBox(center, halfExtents, orientation, layerMask, triggers);
        return queries.CopyColliders(results);
    }
}
