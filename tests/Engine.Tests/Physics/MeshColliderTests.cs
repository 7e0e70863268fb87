/*
 * Tests mesh colliders in two roles: a static triangle grid that a crate and rays meet, and a
 * convex hull carried by a rigid body. The grid tests aim at edges shared by neighbouring
 * triangles, where a slide could bump and a ray could slip through or hit twice. The hull test
 * drops a small pyramid and checks its resting height.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Physics;

namespace KernoEngine.Tests.Physics;

public sealed class MeshColliderTests
{
    /// <summary>
    /// A flat 20 m square floor at y = 0 cut into a grid of triangles, so bodies slide over inner edges: the engine's
    /// own plane, whose triangles face up as the engine draws them.
    /// </summary>
    static Mesh GridFloor() => PrimitiveMeshes.Plane(20, 10);

    [Fact]
    public void BodiesLandAndSlideOnAStaticTriangleMeshAndRaysHitIt()
    {
        using var scene = new PhysicsScene();
        var floor = new SceneObject("Floor").AddComponent<MeshCollider>();
        floor.SharedMesh = GridFloor();
        var crate = scene.Body(scene.Box("Crate", new Vector3(-6, 2, 0.3f)));
        scene.Steps(100);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);

        // At 6 m/s for 40 steps of 0.02 s the crate could cover 4.8 m; getting past x = -4 takes
        // its centre over a line of the 2 m grid, so the height check does cover inner edges.
        crate.Velocity = new Vector3(6, 0, 0);
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var i = 0; i < 40; i++)
        {
            scene.Steps(1);
            lowest = MathF.Min(lowest, crate.Transform.Position.Y);
            highest = MathF.Max(highest, crate.Transform.Position.Y);
        }
        Assert.True(crate.Transform.Position.X > -4, "the crate did not slide");
        Assert.True(highest - lowest < 0.05f, $"the crate bumped over inner edges between {lowest} and {highest}");

        // The full name is needed: within this namespace, plain Physics means the enclosing test
        // namespace. The ray comes down well away from the crate.
        Assert.True(KernoEngine.Physics.Physics.Raycast(new Vector3(7.3f, 5, 6.1f), -Vector3.UnitY, out var hit));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
    }

    /// <summary>Rays down onto a corner, along a cell's side and through a cell's centre, which its diagonal crosses.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0.7f)]
    [InlineData(0.7f, -4f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 5f)]
    public void RaysMeetTheFloorOnTheEdgesAndCornersItsTrianglesShare(float x, float z)
    {
        using var scene = new PhysicsScene();
        var floor = new SceneObject("Floor").AddComponent<MeshCollider>();
        floor.SharedMesh = GridFloor();
        var origin = new Vector3(x, 5, z);

        Assert.True(KernoEngine.Physics.Physics.Raycast(origin, -Vector3.UnitY, out var hit), "the nearest-hit ray fell through");
        var all = KernoEngine.Physics.Physics.RaycastAll(origin, -Vector3.UnitY);

        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        // Assert.Single fails if two triangles that share the point each report a hit.
        Assert.Equal(0f, Vector3.Distance(origin with { Y = 0 }, Assert.Single(all).Point), 3);
    }

    [Fact]
    public void AConvexMeshMovesWithItsBody()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var so = new SceneObject("Wedge");
        so.Transform.Position = new Vector3(0, 3, 0);
        var hull = so.AddComponent<MeshCollider>();
        hull.Convex = true;
        // A pyramid with its base at the object's origin and its tip 0.6 m up, so at rest the
        // body's position is near y = 0 and the top of the bounds near 0.6.
        hull.SharedMesh = new Mesh("Wedge")
        {
            Vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), new(0, 0.6f, 0)],
            Triangles = [0, 1, 2, 0, 2, 3, 0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0],
        };
        var body = so.AddComponent<Rigidbody>();
        scene.Steps(150);
        Assert.Same(body, hull.AttachedRigidbody);
        Assert.InRange(body.Transform.Position.Y, -0.05f, 0.1f);
        Assert.InRange(hull.Bounds.Max.Y, 0.5f, 0.7f);
    }
}
