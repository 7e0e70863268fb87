/*
 * Finds colliders in two stages. A query calls Begin, lets the library's dynamic tree collect
 * rough candidates through a ProxySink, filters them with Accept, runs an exact test per shape,
 * and passes what remains to Keep and Sort. The results stay in _found until the next Begin, so a
 * caller must read them through the Hits, Colliders or Copy methods before starting another query.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace KernoEngine.Physics;

/// <summary>
/// Ray, sweep and overlap queries against one physics world. Each query gathers its hits, one per collider (the nearest),
/// ordered from near to far, into buffers kept between calls: the forms that fill a caller's buffer allocate nothing.
/// Not re-entrant (main thread).
/// </summary>
sealed class PhysicsQueries
{
    /// <summary>How far a sweep without a limit looks.</summary>
    const float UnlimitedReach = 1e5f;

    readonly PhysicsWorld _world;
    /// <summary>
    /// Tree proxies near the query, before the layer, trigger and exact shape tests.
    /// </summary>
    readonly List<IDynamicTreeProxy> _candidates = [];
    readonly List<Found> _found = [];
    /// <summary>
    /// Set by Filter for the running query and read by Accept, as is _hitTriggers.
    /// </summary>
    int _mask;
    bool _hitTriggers;

    public PhysicsQueries(PhysicsWorld world)
    {
        _world = world;
    }

    /// <summary>
    /// Key is what the results are sorted by: distance along the cast for rays and sweeps, squared
    /// distance for overlaps. Overlaps leave Hit at default.
    /// </summary>
    readonly record struct Found(Collider Collider, float Key, RaycastHit Hit);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (RayAll(origin, direction, maxDistance, mask, triggers) == 0) return false;
        hit = _found[0].Hit;
        return true;
    }

    public int RayAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        // Comes before the validity test so that a rejected ray leaves an empty result and not
        // that of the query before.
        Begin(mask, triggers);
        if (!Valid(origin, direction, maxDistance)) return 0;
        // With a unit direction lambda is a distance in world units: a direction of (0, 0, 10) and
        // a surface 5 units off give 5, not 0.5.
        var unit = Vector3.Normalize(direction);
        var o = origin.ToJitter();
        var d = unit.ToJitter();
        var sink = new ProxySink(_candidates);
        _world.Jitter.DynamicTree.Query(ref sink, in o, in d);
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy, out var shape, out var collider)) continue;
            // The tree query is not given maxDistance, so candidates beyond it are dropped here.
            if (!RayCast(shape, in o, in d, out var normal, out var lambda) || lambda > maxDistance) continue;
            Keep(collider, lambda, new RaycastHit(collider, origin + unit * lambda, normal, lambda));
        }
        return Sort();
    }

    public int SphereAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        Begin(mask, triggers);
        // Throws on a bad radius, whereas a bad direction below only yields no hits.
        CheckRadius(radius);
        if (!Valid(origin, direction, maxDistance)) return 0;
        var unit = Vector3.Normalize(direction);
        // The cap keeps the box finite. An infinite distance times a zero direction component
        // would be NaN and spoil the bounds.
        var end = origin + unit * MathF.Min(maxDistance, UnlimitedReach);
        // Covers the sphere at both ends of the sweep: from the origin along +X for 10 with radius
        // 1, the box runs from (-1, -1, -1) to (11, 1, 1).
        var box = new JBoundingBox((Vector3.Min(origin, end) - new Vector3(radius)).ToJitter(), (Vector3.Max(origin, end) + new Vector3(radius)).ToJitter());
        var sink = new ProxySink(_candidates);
        _world.Jitter.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var orientation = JQuaternion.Identity;
        var position = origin.ToJitter();
        var sweep = unit.ToJitter();
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy, out var shape, out var collider)) continue;
            if (!shape.Sweep(in sphere, in orientation, in position, in sweep, out _, out var pointB, out var normal, out var lambda)) continue;
            if (lambda > maxDistance) continue;
            // The library's normal is negated for the hit, and lambda is the travel of the
            // sphere's centre.
            Keep(collider, lambda, new RaycastHit(collider, pointB.ToNumerics(), -normal.ToNumerics(), lambda));
        }
        return Sort();
    }

    public int OverlapSphere(Vector3 center, float radius, int mask, QueryTriggerInteraction triggers)
    {
        Begin(mask, triggers);
        CheckRadius(radius);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var reach = new Vector3(radius);
        return Overlap(ref sphere, Quaternion.Identity, center, Bounds(center - reach, center + reach));
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int mask, QueryTriggerInteraction triggers)
    {
        Begin(mask, triggers);
        // Written as a negated test so that NaN, which fails any comparison, throws too.
        if (!(halfExtents.X >= 0 && halfExtents.Y >= 0 && halfExtents.Z >= 0))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "Half extents cannot be negative");
        var box = SupportPrimitives.CreateBox(halfExtents.ToJitter());
        // Collects the half size of the axis-aligned box around the rotated one. Half extents (2,
        // 1, 1) turned 90 degrees about Z give (1, 2, 1).
        var rotated = Vector3.Zero;
        for (var corner = 0; corner < 8; corner++)
        {
            // The three bits of corner pick the signs of X, Y and Z: corner 5, binary 101, is (+,
            // -, +).
            var c = new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1) * halfExtents;
            rotated = Vector3.Max(rotated, Vector3.Abs(Vector3.Transform(c, orientation)));
        }
        return Overlap(ref box, orientation, center, Bounds(center - rotated, center + rotated));
    }

    public RaycastHit[] Hits()
    {
        var hits = new RaycastHit[_found.Count];
        CopyHits(hits);
        return hits;
    }

    /// <summary>
    /// Copies the nearest hits that fit and leaves the rest of the span untouched. _found is only
    /// read, so the same results can be copied again.
    /// </summary>
    public int CopyHits(Span<RaycastHit> results)
    {
        var count = Math.Min(results.Length, _found.Count);
        for (var i = 0; i < count; i++) results[i] = _found[i].Hit;
        return count;
    }

    public Collider[] Colliders()
    {
        var colliders = new Collider[_found.Count];
        CopyColliders(colliders);
        return colliders;
    }

    public int CopyColliders(Span<Collider> results)
    {
        var count = Math.Min(results.Length, _found.Count);
        for (var i = 0; i < count; i++) results[i] = _found[i].Collider;
        return count;
    }

    /// <summary>
    /// Callers must have run Begin first. The box only narrows the candidates; the exact test uses
    /// the support shape with both poses.
    /// </summary>
    int Overlap<T>(ref T support, Quaternion orientation, Vector3 center, JBoundingBox box) where T : ISupportMappable
    {
        var sink = new ProxySink(_candidates);
        _world.Jitter.DynamicTree.Query(ref sink, in box);
        var queryOrientation = orientation.ToJitter();
        var queryPosition = center.ToJitter();
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy, out var shape, out var collider)) continue;
            var body = shape.RigidBody;
            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            if (!NarrowPhase.Overlap(in support, in shape, in queryOrientation, in bodyOrientation, in queryPosition, in bodyPosition)) continue;
            // The squared distance orders the same as the distance and saves a root: a shape
            // centred 3 units away gets key 9.
            Keep(collider, Vector3.DistanceSquared(center, shape.WorldBoundingBox.Center.ToNumerics()), default);
        }
        return Sort();
    }

    void Begin(int mask, QueryTriggerInteraction triggers)
    {
        // Cleared at the start and not the end of a query, because callers read the results after
        // it returns.
        _found.Clear();
        _candidates.Clear();
        Filter(mask, triggers);
    }

    void Filter(int mask, QueryTriggerInteraction triggers)
    {
        _mask = mask;
        // UseGlobal, like any value not listed, takes the world's setting at the time of the
        // query.
        _hitTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => _world.QueriesHitTriggers,
        };
    }

    /// <summary>
    /// The out values are meant for use only when this returns true; on false either may be null
    /// despite the annotations. Proxies that are not body shapes, or that map to no collider, are
    /// rejected.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy, out RigidBodyShape shape, out Collider collider)
    {
        shape = (proxy as RigidBodyShape)!;
        collider = (shape is null ? null : _world.ColliderOf(shape))!;
        // Layer 3 tests bit 8. The comparison is with != 0 because the bit of layer 31 makes the
        // int negative.
        return collider is not null && (_mask & (1 << collider.SceneObject.Layer)) != 0 && (_hitTriggers || !collider.IsTrigger);
    }

    /// <summary>
    /// A collider can have many shapes, such as the triangles of a mesh, so a later find replaces
    /// the stored one only when strictly nearer. The span stays valid because the list grows only
    /// after the loop.
    /// </summary>
    void Keep(Collider collider, float key, RaycastHit hit)
    {
        var found = CollectionsMarshal.AsSpan(_found);
        for (var i = 0; i < found.Length; i++)
        {
            if (!ReferenceEquals(found[i].Collider, collider)) continue;
            if (key < found[i].Key) found[i] = new Found(collider, key, hit);
            return;
        }
        _found.Add(new Found(collider, key, hit));
    }

    /// <summary>Insertion sort: hit lists are short, and the library sorts allocate a comparison delegate.</summary>
    int Sort()
    {
        var found = CollectionsMarshal.AsSpan(_found);
        for (var i = 1; i < found.Length; i++)
        {
            var item = found[i];
            var j = i - 1;
            // Strictly greater, so equal keys keep the order they were found in. Keys 5, 2, 4
            // become 2, 5, 4 and then 2, 4, 5. Writing through the span sorts _found itself.
            for (; j >= 0 && found[j].Key > item.Key; j--) found[j + 1] = found[j];
            found[j + 1] = item;
        }
        return found.Length;
    }

    static bool RayCast(RigidBodyShape shape, in JVector origin, in JVector direction, out Vector3 normal, out float distance)
    {
        // Triangles are tested by TriangleRay on their world-space corners; other shapes use the
        // library's own ray cast.
        if (shape is TriangleShape triangle)
        {
            triangle.GetWorldVertices(out var a, out var b, out var c);
            return TriangleRay.Cast(a.ToNumerics(), b.ToNumerics(), c.ToNumerics(), origin.ToNumerics(), direction.ToNumerics(), out normal, out distance);
        }
        var hit = shape.RayCast(in origin, in direction, out var found, out distance);
        normal = found.ToNumerics();
        return hit;
    }

    static JBoundingBox Bounds(Vector3 min, Vector3 max) => new(min.ToJitter(), max.ToJitter());

    /// <summary>
    /// Summing the components tests all three at once, as one NaN or infinity makes the sum
    /// non-finite. A zero direction is refused because normalising it gives NaN. maxDistance may be
    /// infinite, but NaN or a negative value fails.
    /// </summary>
    static bool Valid(Vector3 origin, Vector3 direction, float maxDistance) =>
        float.IsFinite(origin.X + origin.Y + origin.Z) && float.IsFinite(direction.X + direction.Y + direction.Z) && direction.LengthSquared() > 0 &&
        maxDistance >= 0;

    static void CheckRadius(float radius)
    {
        // The negated comparison catches NaN, and the second test catches infinity. Zero passes,
        // which makes the sphere a point.
        if (!(radius >= 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be a finite length of at least zero");
    }
}
