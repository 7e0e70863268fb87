using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using KernoEngine.Graphics;

namespace KernoEngine.Physics;

/// <summary>
/// A collider from a mesh: with <see cref="Convex"/>, the hull of its vertices, which may move with a body;
/// otherwise every triangle, as static scenery.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _sharedMesh;
    bool _convex;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; Rebuild(); }
    }

    public bool Convex
    {
        get => _convex;
        set { _convex = value; Rebuild(); }
    }

    internal override bool StaticOnly => !_convex;

    internal override void BuildShapes(Vector3 scale, List<ShapePart> parts)
    {
        if (_sharedMesh is null) return;
        var vertices = _sharedMesh.Vertices;
        if (vertices.Length == 0) return;
        var points = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) points[i] = (vertices[i] * scale).ToJitter();

        if (_convex)
        {
            parts.Add(ShapePart.At(new PointCloudShape(points), Vector3.Zero));
            return;
        }
        var indices = _sharedMesh.Triangles;
        if (indices.Length < 3) return;
        // The physics library meets a triangle only from the side its corners turn counter-clockwise on, the
        // mirror of the engine's front faces, so each triangle goes over with its winding turned.
        for (var i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        var mesh = new TriangleMesh(points, indices, true);
        foreach (var triangle in TriangleShape.CreateAllShapes(mesh)) parts.Add(ShapePart.At(triangle, Vector3.Zero));
    }
}
