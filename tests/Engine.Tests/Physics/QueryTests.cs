/*
 * Tests ray, sphere-cast and overlap queries against one row of boxes along +X. xUnit makes a new
 * instance for each test case, so the constructor rebuilds the row each time, Dispose ends its
 * loop, and a test may move or disable a box freely. The Names helpers join results into one
 * string, which lets a single comparison check both what was found and in what order.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Physics;
using P = KernoEngine.Physics.Physics;

namespace KernoEngine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    const int Other = 8;
    readonly PhysicsScene _scene = new();

    /// <summary>Unit boxes along +X at 2 (layer 0), 4 (layer 8) and 7 (layer 0), a trigger at 9, all at rest.</summary>
    public QueryTests()
    {
        _scene.Box("A", new Vector3(2, 0, 0));
        _scene.Box("B", new Vector3(4, 0, 0), layer: Other);
        _scene.Body(_scene.Box("C", new Vector3(7, 0, 0)), gravity: false);
        _scene.Box("T", new Vector3(9, 0, 0)).IsTrigger = true;
        _scene.Steps(1);
    }

    public void Dispose() => _scene.Dispose();

    static string Names(IEnumerable<Collider> colliders) => string.Join(",", colliders.Select(c => c.Name));
    static string Names(IEnumerable<RaycastHit> hits) => Names(hits.Select(h => h.Collider!));

    /// <summary>
    /// The mask ~(1 &lt;&lt; Other) keeps every layer but 8 and so drops B; 1 &lt;&lt; Other keeps
    /// that layer alone.
    /// </summary>
    [Theory]
    [InlineData(P.AllLayers, QueryTriggerInteraction.UseGlobal, "A,B,C,T")]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Ignore, "A,B,C")]
    [InlineData(~(1 << Other), QueryTriggerInteraction.UseGlobal, "A,C,T")]
    [InlineData(1 << Other, QueryTriggerInteraction.UseGlobal, "B")]
    public void RaysSeeTheMaskedBodiesFromNearToFar(int mask, QueryTriggerInteraction triggers, string expected)
    {
        var ray = new Ray(new Vector3(0, 0, 0), Vector3.UnitX);
        Assert.Equal(expected, Names(P.RaycastAll(ray, 100, mask, triggers)));
        Assert.True(P.Raycast(ray, out var first, 100, mask, triggers));
        Assert.Equal(expected.Split(',')[0], first.Collider!.Name);
        var near = first.Collider.Transform.Position.X - 0.5f;
        Assert.Equal(near, first.Distance, 3);
        Assert.Equal(new Vector3(near, 0, 0), first.Point);
        Assert.Equal(-1f, first.Normal.X, 3);
        Assert.Equal(expected.Split(',')[0], Names(P.SphereCastAll(ray, 0.25f, 100, mask, triggers)).Split(',')[0]);
    }

    [Fact]
    public void RaysStopAtTheirLengthAndMissWhatIsNotOnTheLine()
    {
        // Near faces are at 1.5, 3.5 and 6.5, so a length of 5 reaches A and B, and 1.4 falls just
        // short of A.
        Assert.Equal("A,B", Names(P.RaycastAll(Vector3.Zero, Vector3.UnitX, 5f, P.AllLayers)));
        Assert.False(P.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, out _, 100, P.AllLayers));
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitX, out _, 100, P.AllLayers));
        Assert.Empty(P.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX), 1.4f, P.AllLayers));
    }

    [Fact]
    public void ASphereCastHitsWhatARayPassesBy()
    {
        // The ray runs 0.3 m above the boxes' tops and misses, but a 0.5 m sphere reaches them. It
        // meets A's edge at (1.5, 0.5) when its centre is sqrt(0.25 - 0.09) = 0.4 m before it, at
        // distance 1.1.
        var ray = new Ray(new Vector3(0, 0.8f, 0), Vector3.UnitX);
        Assert.False(P.Raycast(ray, out _, 100, P.AllLayers));
        Assert.True(P.SphereCast(ray, 0.5f, out var hit, 100, P.AllLayers));
        Assert.Equal("A", hit.Collider!.Name);
        Assert.InRange(hit.Distance, 1.05f, 1.5f);
        Assert.Equal(new Vector3(1.5f, 0.5f, 0).X, hit.Point.X, 1);
        Assert.Equal("A,B,C,T", Names(P.SphereCastAll(ray, 0.5f, 100, P.AllLayers)));
    }

    [Theory]
    [InlineData(P.AllLayers, QueryTriggerInteraction.UseGlobal, "B,A,C")]
    [InlineData(~(1 << Other), QueryTriggerInteraction.UseGlobal, "A,C")]
    public void OverlapsFindTheMaskedBodiesNearestFirst(int mask, QueryTriggerInteraction triggers, string expected)
    {
        // The sphere spans x = 1.4 to 6.6. It is centred in B, with A's nearest face 1.5 m away
        // and C's 2.5, which gives the order; T starts at 8.5. The box query takes half extents,
        // so 2.6 spans the same range.
        Assert.Equal(expected, Names(P.OverlapSphere(new Vector3(4, 0, 0), 2.6f, mask, triggers)));
        Assert.Equal(expected, Names(P.OverlapBox(new Vector3(4, 0, 0), new Vector3(2.6f, 0.1f, 0.1f), Quaternion.Identity, mask, triggers)));
    }

    [Fact]
    public void OverlapsTestTheShapesNotTheirBoxes()
    {
        // A's corner is at (2.5, 0.5). From (2.9, 0.9) it is 0.57 m away, outside the sphere
        // though inside the sphere's bounding box; from (2.7, 0.7) it is 0.28.
        Assert.Empty(P.OverlapSphere(new Vector3(2.9f, 0.9f, 0), 0.5f));
        Assert.Equal("A", Names(P.OverlapSphere(new Vector3(2.7f, 0.7f, 0), 0.5f)));
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // Turned by 45 degrees, the box faces the corner with a side only 0.2 m from its centre: a
        // corner 0.28 m away is missed, one 0.14 m away is hit.
        Assert.Empty(P.OverlapBox(new Vector3(2.7f, 0.7f, 0), new Vector3(0.2f, 0.2f, 0.2f), turned));
        Assert.Equal("A", Names(P.OverlapBox(new Vector3(2.6f, 0.6f, 0), new Vector3(0.2f, 0.2f, 0.2f), turned)));
        Assert.Equal("T", Names(P.OverlapSphere(new Vector3(9, 0, 0), 0.1f, P.AllLayers, QueryTriggerInteraction.Collide)));
    }

    [Fact]
    public void BufferFormsKeepTheNearestThatFit()
    {
        var hits = new RaycastHit[2];
        Assert.Equal(2, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitX), hits, 100, P.AllLayers));
        Assert.Equal("A,B", Names(hits));
        Assert.Equal(2, P.SphereCastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitX), 0.3f, hits, 100, P.AllLayers));
        Assert.Equal("A,B", Names(hits));
        var colliders = new Collider[2];
        // C holds the centre and B is 2.5 m off, before A at 4.5. T, 1.5 m off, would come second
        // if triggers were not ignored.
        Assert.Equal(2, P.OverlapSphereNonAlloc(new Vector3(7, 0, 0), 5.6f, colliders, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("C,B", Names(colliders));
        Assert.Equal(1, P.OverlapBoxNonAlloc(new Vector3(7, 0, 0), Vector3.One, colliders, Quaternion.Identity));
        Assert.Equal("C", colliders[0].Name);
    }

    [Fact]
    public void QueriesFollowBodiesThatMovedAndDropDisabledColliders()
    {
        var c = SceneObject.Find("C")!;
        c.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        _scene.Steps(10);
        // After 0.2 s at 10 m/s C is about 2 m off the line; the length of 8.4 ends just before T
        // at 8.5.
        Assert.Equal("A,B", Names(P.RaycastAll(Vector3.Zero, Vector3.UnitX, 8.4f, P.AllLayers)));
        Assert.Equal("C", Names(P.OverlapSphere(c.Transform.Position, 0.2f)));
        SceneObject.Find("A")!.GetComponent<Collider>()!.Enabled = false;
        // No step is run between the disabling and the query, so the change must count at once.
        Assert.Equal("B", Names(P.RaycastAll(Vector3.Zero, Vector3.UnitX, 8.4f, P.AllLayers)));
    }

    [Fact]
    public void TheBufferFormsAllocateNothing()
    {
        var ray = new Ray(new Vector3(0, 0.1f, 0.1f), Vector3.UnitX);
        var hits = new RaycastHit[8];
        var colliders = new Collider[8];
        var found = 0;
        void Round()
        {
            for (var i = 0; i < 50; i++)
            {
                found += P.Raycast(ray, out _, 100, P.AllLayers) ? 1 : 0;
                found += P.RaycastNonAlloc(ray, hits, 100, P.AllLayers);
                found += P.SphereCastNonAlloc(ray, 0.3f, hits, 100, P.AllLayers);
                found += P.OverlapSphereNonAlloc(new Vector3(4, 0, 0), 2.6f, colliders);
                found += P.OverlapBoxNonAlloc(new Vector3(4, 0, 0), Vector3.One, colliders, Quaternion.Identity);
            }
        }
        // This round is not measured, so that one-time allocations do not count.
        Round();
        long most = 0;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Round();
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, most);
        // Six rounds of 50 passes, each finding 1 nearest hit, 4 hits by ray, 4 by sphere cast, 3
        // colliders in the sphere and 1 in the box. It shows that the measured queries did real
        // work.
        Assert.Equal(6 * 50 * (1 + 4 + 4 + 3 + 1), found);
    }

    [Fact]
    public void BadQueriesAreRefusedOrMiss()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => P.OverlapSphere(Vector3.Zero, -1));
        Assert.Throws<ArgumentNullException>(() => P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitX), null!));
        // A zero direction or a NaN origin is a miss, unlike a negative radius or a null buffer,
        // which throw.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(P.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _));
    }
}
