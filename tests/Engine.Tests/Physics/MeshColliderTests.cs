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

        Assert.True(KernoEngine.Physics.Physics.Raycast(new Vector3(7.3f, 5, 6.1f), -Vector3.UnitY, out var hit));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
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
