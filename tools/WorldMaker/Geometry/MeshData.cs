using System.Numerics;
using KernoEngine.Graphics;

namespace KernoWorldMaker.Geometry;

/// <summary>
/// Vertices and triangles of one mesh in the engine's space (x east, y up, z north). Triangles are wound from
/// their vertices' normals the way the engine's own meshes are, so callers only say which corners meet.
/// </summary>
public sealed class MeshData(string name)
{
    /// <summary>+1 when the engine's front faces turn their corners' cross product along the normal, else -1.</summary>
    static readonly int EngineFacing = Facing(PrimitiveMeshes.Box());

    public string Name { get; } = name;
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> UV0 { get; } = [];
    public List<Vector2> UV1 { get; } = [];
    public List<int> Indices { get; } = [];

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        UV0.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        var along = Vector3.Dot(cross, Normals[a] + Normals[b] + Normals[c]) >= 0 ? 1 : -1;
        if (along == EngineFacing) Indices.AddRange([a, b, c]);
        else Indices.AddRange([a, c, b]);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Appends <paramref name="other"/> moved by <paramref name="transform"/>.</summary>
    public void Append(MeshData other, Matrix4x4 transform)
    {
        var first = Positions.Count;
        for (var i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            Normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.Normals[i], transform)));
            UV0.Add(other.UV0[i]);
        }
        Indices.AddRange(other.Indices.Select(i => i + first));
    }

    static int Facing(Mesh mesh)
    {
        var (v, n, t) = (mesh.Vertices, mesh.Normals, mesh.Triangles);
        var cross = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        return Vector3.Dot(cross, n[t[0]]) >= 0 ? 1 : -1;
    }
}
