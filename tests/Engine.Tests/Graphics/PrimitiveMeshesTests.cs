/*
 * Checks the built-in shapes twice over: as bare meshes, for bounds, normals, winding and vertex
 * counts, and as the meshes a PrimitiveMesh component makes and owns. The mesh tests call
 * PrimitiveMeshes directly. The component tests keep a TestLoop open, then follow the mesh from
 * the component to the MeshFilter and, for a parsed view, on to the renderer and to its
 * destruction.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Graphics;

public sealed class PrimitiveMeshesTests
{
    /// <summary>
    /// Each row holds a shape with its lowest and highest corner. The plane has no height, and the
    /// cap fills only the upper half, y from 0 to 0.5.
    /// </summary>
    public static TheoryData<PrimitiveShape, Vector3, Vector3> Shapes => new()
    {
        { PrimitiveShape.Plane, new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f) },
        { PrimitiveShape.Box, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveShape.Sphere, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveShape.Cap, new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesFillTheirBoundsWithUnitNormalsAndTrianglesFrontFacingFromOutside(PrimitiveShape shape, Vector3 min, Vector3 max)
    {
        var mesh = PrimitiveMeshes.Create(shape);
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var triangles = mesh.Triangles;

        Assert.True(Near(min, mesh.Bounds.Min) && Near(max, mesh.Bounds.Max), $"{shape} bounds {mesh.Bounds.Min}..{mesh.Bounds.Max}");
        Assert.Equal(vertices.Length, mesh.UV.Length);
        Assert.All(normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.NotEmpty(triangles);
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
            // Front faces have a cross product that points against the normals. Corners (0,0,0),
            // (1,0,0), (0,0,1) give (0, -1, 0), so with normals pointing up the dot product is -3
            // and the triangle passes.
            var facing = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            // A triangle without area, such as one collapsed at a pole, faces nowhere and cannot
            // be judged.
            if (facing.LengthSquared() < 1e-12f) continue;
            // Clockwise seen from the side the normals point to.
            Assert.True(Vector3.Dot(facing, normals[a] + normals[b] + normals[c]) < 0, $"{shape} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void PlaneTakesItsSizeAndCells()
    {
        var plane = PrimitiveMeshes.Plane(8f, 4);
        // Four cells a side need five vertices a side, so 5 × 5 = 25.
        Assert.Equal(25, plane.Vertices.Length);
        Assert.Equal(4 * 4 * 2 * 3, plane.Triangles.Length);
        Assert.Equal(new Vector3(8, 0, 8), plane.Bounds.Size);
    }

    /// <summary>
    /// The component destroys its mesh when the shape changes, so a shared one would vanish for
    /// other users too.
    /// </summary>
    [Fact]
    public void EveryCallMakesAMeshOfItsOwn() =>
        Assert.NotSame(PrimitiveMeshes.Create(PrimitiveShape.Box), PrimitiveMeshes.Create(PrimitiveShape.Box));

    [Fact]
    public void ViewNamesABuiltInShapeThatTheComponentOwns()
    {
        using var t = new TestLoop();
        var root = View.Parse("""
            { "name": "Ball", "components": [ { "component": "MeshRenderer" }, { "component": "PrimitiveMesh", "shape": "Sphere" } ] }
            """, "Ball.view.json").Instantiate();

        // The JSON names no MeshFilter, yet the test expects one on the object, already filled by
        // the component.
        var primitive = root.GetComponent<PrimitiveMesh>()!;
        var mesh = root.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(primitive.Mesh, mesh);
        Assert.Equal("Sphere", mesh.Name);
        Assert.Same(mesh, root.GetComponent<MeshRenderer>()!.CurrentMesh);

        // Changing the shape must put a new mesh in the filter and destroy the old one at once;
        // the reference kept in mesh shows that.
        primitive.Shape = PrimitiveShape.Box;
        Assert.True(mesh.IsDestroyed);
        var box = root.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("Box", box.Name);

        // Destroying the object must take the component's current mesh along, with no frame in
        // between.
        EngineObject.DestroyImmediate(root);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void ComponentAddedByCodeTakesTheShapeChosenAfterIt()
    {
        using var t = new TestLoop();
        var so = new SceneObject("Code");
        var primitive = so.AddComponent<PrimitiveMesh>();
        // AddComponent has already returned, so the choice must still reach the filter without a
        // frame being run.
        primitive.Shape = PrimitiveShape.Plane;
        Assert.Equal("Plane", so.GetComponent<MeshFilter>()!.SharedMesh!.Name);
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
}
