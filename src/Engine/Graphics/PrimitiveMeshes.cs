using System.Numerics;

namespace KernoEngine.Graphics;

/// <summary>The built-in shapes, built from parametric surfaces; each call makes a new mesh the caller owns.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A square of <paramref name="size"/> in the XZ plane facing up, split into cells so lighting varies across it.</summary>
    public static Mesh Plane(float size = 1f, int cells = 10) => Surface("Plane", cells, cells,
        (u, v) => (new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY));

    /// <summary>A sphere of diameter 1; <paramref name="upperOnly"/> keeps the top half (a cap).</summary>
    public static Mesh Sphere(int segments = 24, bool upperOnly = false) => Surface(upperOnly ? "Cap" : "Sphere", segments * 2, segments,
        (u, v) =>
        {
            var polar = v * MathF.PI * (upperOnly ? 0.5f : 1f);
            var azimuth = u * MathF.Tau;
            var normal = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
            return (normal * 0.5f, normal);
        });

    /// <summary>A cube of side 1 centred on the origin, each face with its own normals.</summary>
    public static Mesh Box()
    {
        var builder = new Builder();
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            builder.Add(1, 1, (a, b) => ((normal + u * (a * 2 - 1) + v * (b * 2 - 1)) * 0.5f, normal));
        }
        return builder.Build("Box");
    }

    /// <summary>The mesh of <paramref name="shape"/> with the default detail.</summary>
    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => Sphere(),
        PrimitiveShape.Cap => Sphere(upperOnly: true),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a built-in shape"),
    };

    static Mesh Surface(string name, int cellsU, int cellsV, Func<float, float, (Vector3 Position, Vector3 Normal)> surface)
    {
        var builder = new Builder();
        builder.Add(cellsU, cellsV, surface);
        return builder.Build(name);
    }

    sealed class Builder
    {
        readonly List<Vector3> _positions = [];
        readonly List<Vector3> _normals = [];
        readonly List<Vector2> _uvs = [];
        readonly List<int> _triangles = [];

        public void Add(int cellsU, int cellsV, Func<float, float, (Vector3 Position, Vector3 Normal)> surface)
        {
            var start = _positions.Count;
            for (var j = 0; j <= cellsV; j++)
                for (var i = 0; i <= cellsU; i++)
                {
                    var (position, normal) = surface((float)i / cellsU, (float)j / cellsV);
                    _positions.Add(position);
                    _normals.Add(normal);
                    _uvs.Add(new Vector2((float)i / cellsU, (float)j / cellsV));
                }
            for (var j = 0; j < cellsV; j++)
                for (var i = 0; i < cellsU; i++)
                {
                    var a = start + j * (cellsU + 1) + i;
                    Triangle(a, a + cellsU + 2, a + cellsU + 1);
                    Triangle(a, a + 1, a + cellsU + 2);
                }
        }

        // Front faces wind clockwise seen from outside; the surface's normals say where outside is.
        void Triangle(int a, int b, int c)
        {
            var facing = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            var outside = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(facing, outside) > 0) (b, c) = (c, b);
            _triangles.AddRange([a, b, c]);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices([.. _positions]);
            mesh.SetNormals([.. _normals]);
            mesh.SetUVs(0, [.. _uvs]);
            mesh.SetTriangles([.. _triangles], 0);
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
