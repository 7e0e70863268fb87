/*
 * Collects a mesh in two growing lists that fillers append to and modifiers then edit. Indices are
 * absolute positions in the vertex list, so AddRect hands four corners to AddQuad, which offsets
 * its two triangles by the count already present. Both lists are cleared together, since old
 * indices would refer to vertices that are gone.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.UI;

/// <summary>The mesh a graphic fills: vertices in the graphic's local space and triangle indices.</summary>
public sealed class VertexHelper
{
    readonly List<UIVertex> _vertices = [];
    readonly List<int> _indices = [];

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;
    public IReadOnlyList<UIVertex> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) =>
        _vertices.Add(new UIVertex { Position = position, Color = color, UV0 = uv });

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    /// <summary>
    /// Indices are stored unchecked, so callers must pass absolute positions, for example based on
    /// CurrentVertCount read before adding their vertices.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad from corners in the order lower-left, upper-left, upper-right, lower-right.</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> corners)
    {
        // Read before the corners go in: with 8 vertices present, the triangles are 8, 9, 10 and
        // 10, 11, 8.
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++) _vertices.Add(corners[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad spanning <paramref name="min"/>..<paramref name="max"/> with the matching UV corners.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        Span<UIVertex> q =
        [
            new() { Position = new Vector3(min.X, min.Y, 0), Color = color, UV0 = new Vector2(uvMin.X, uvMin.Y) },
            new() { Position = new Vector3(min.X, max.Y, 0), Color = color, UV0 = new Vector2(uvMin.X, uvMax.Y) },
            new() { Position = new Vector3(max.X, max.Y, 0), Color = color, UV0 = new Vector2(uvMax.X, uvMax.Y) },
            new() { Position = new Vector3(max.X, min.Y, 0), Color = color, UV0 = new Vector2(uvMax.X, uvMin.Y) },
        ];
        AddQuad(q);
    }

    /// <summary>
    /// Returns a copy of the struct, so an edit reaches the mesh only when written back through
    /// SetVertex.
    /// </summary>
    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;
}
