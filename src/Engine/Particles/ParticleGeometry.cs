using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Particles;

/// <summary>
/// The vertex streams one particle renderer fills: a fixed number of vertices per particle, room for a power of two
/// of particles, slots past the live ones collapsed to a point. Quads carry their particle's centre, and the shader
/// spreads them (see the particle shader); meshes are placed here. Nothing is allocated unless the room grows.
/// </summary>
internal sealed class ParticleGeometry
{
    static readonly Vector2[] Corners = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector4[] Tangents = [];
    public Color32[] Colors = [];
    public Vector2[] UV0 = [];
    public int[] Indices = [];
    int _room, _perParticle, _written;
    Mesh? _shape;
    bool _indicesChanged;

    /// <summary>Room for <paramref name="count"/> particles of <paramref name="shape"/> (null: quads).</summary>
    public void Reserve(int count, Mesh? shape)
    {
        var perParticle = shape?.VertexCount ?? 4;
        if (count <= _room && perParticle == _perParticle && ReferenceEquals(shape, _shape)) return;
        _room = Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(count, _room)));
        (_perParticle, _shape, _written) = (perParticle, shape, 0);
        var vertices = _room * perParticle;
        Positions = new Vector3[vertices];
        Normals = new Vector3[vertices];
        Tangents = new Vector4[vertices];
        Colors = new Color32[vertices];
        UV0 = new Vector2[vertices];
        var pattern = shape is null ? QuadIndices : shape.IndexSpan(0);
        Indices = new int[_room * pattern.Length];
        for (var p = 0; p < _room; p++)
            for (var i = 0; i < pattern.Length; i++) Indices[p * pattern.Length + i] = p * perParticle + pattern[i];
        _indicesChanged = true;
    }

    public void Quad(int slot, Vector3 center, Vector2 size, Vector3 axis, float rotation, int mode, Color32 color, (float U, float V, float W, float H) tile)
    {
        var v = slot * 4;
        for (var c = 0; c < 4; c++)
        {
            var corner = Corners[c];
            Positions[v + c] = center;
            Normals[v + c] = new Vector3(corner * size, mode);
            Tangents[v + c] = new Vector4(axis, rotation);
            Colors[v + c] = color;
            UV0[v + c] = new Vector2(tile.U + (corner.X + 0.5f) * tile.W, tile.V + (corner.Y + 0.5f) * tile.H);
        }
    }

    /// <summary>The shape mesh scaled by <paramref name="size"/>, turned by <paramref name="rotation"/> about Z and moved to <paramref name="center"/>, then by <paramref name="toRenderer"/>.</summary>
    public void Shape(int slot, Vector3 center, float size, float rotation, Color32 color, in Matrix4x4 toRenderer)
    {
        var shape = _shape!;
        var vertices = shape.VertexSpan;
        var uvs = shape.UVSpan;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation);
        var v = slot * _perParticle;
        for (var i = 0; i < vertices.Length; i++)
        {
            Positions[v + i] = Vector3.Transform(center + Vector3.Transform(vertices[i] * size, turn), toRenderer);
            Normals[v + i] = Vector3.Zero;
            Colors[v + i] = color;
            UV0[v + i] = i < uvs.Length ? uvs[i] : Vector2.Zero;
        }
    }

    /// <summary>Collapses the slots from <paramref name="count"/> on that held particles before, and hands the streams to <paramref name="mesh"/>.</summary>
    public void Finish(int count, Mesh mesh)
    {
        if (_written > count)
        {
            var (from, length) = (count * _perParticle, (_written - count) * _perParticle);
            Array.Clear(Positions, from, length);
            Array.Clear(Normals, from, length);
        }
        _written = count;
        mesh.SetVertices(Positions);
        mesh.SetNormals(Normals);
        mesh.SetTangents(Tangents);
        mesh.SetColors(Colors);
        mesh.SetUVs(0, UV0);
        if (!_indicesChanged) return;
        mesh.IndexFormat = Positions.Length > ushort.MaxValue + 1 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetTriangles(Indices, 0);
        _indicesChanged = false;
    }
}
