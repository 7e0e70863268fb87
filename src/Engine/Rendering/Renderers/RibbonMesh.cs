using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// A strip through world points turned to face a camera: two vertices per point, its width and colour read from a
/// curve and a gradient at the point's share of the strip's length (0 at the first point), U running along it.
/// The arrays grow by doubling and are otherwise reused, so rebuilding every frame allocates nothing; the slots
/// past the last point repeat its vertices and their triangles are empty.
/// </summary>
internal sealed class RibbonMesh : IDisposable
{
    Vector3[] _vertices = [];
    Color32[] _colors = [];
    Vector2[] _uvs = [];
    int[] _triangles = [];
    float[] _along = [];

    public Mesh Mesh { get; } = new("Ribbon");

    /// <summary>Whether the last build had two points or more.</summary>
    public bool Drawable { get; private set; }

    public void Build(ReadOnlySpan<Vector3> points, bool loop, Camera camera, AnimationCurve width, float widthMultiplier, Gradient colors)
    {
        var count = points.Length;
        var closed = loop && count >= 3;
        var n = closed ? count + 1 : count;
        Drawable = n >= 2;
        if (!Drawable) return;
        Reserve(n);
        Vector3 At(ReadOnlySpan<Vector3> p, int i) => p[i % count];

        var total = 0f;
        _along[0] = 0;
        for (var i = 1; i < n; i++) _along[i] = total += Vector3.Distance(At(points, i - 1), At(points, i));

        var viewer = camera.Transform.Position;
        var facing = camera.Orthographic ? -camera.Transform.Forward : Vector3.Zero;
        var side = Vector3.UnitY;
        for (var i = 0; i < n; i++)
        {
            var p = At(points, i);
            var tangent = closed && (i == 0 || i == n - 1)
                ? points[1] - points[count - 1]
                : At(points, Math.Min(i + 1, n - 1)) - At(points, Math.Max(i - 1, 0));
            var toViewer = camera.Orthographic ? facing : viewer - p;
            var cross = Vector3.Cross(tangent, toViewer);
            // Seen end on, a point keeps the side of the one before.
            if (cross.LengthSquared() > 1e-12f) side = Vector3.Normalize(cross);
            var t = total > 0 ? _along[i] / total : (float)i / (n - 1);
            var half = 0.5f * width.Evaluate(t) * widthMultiplier;
            _vertices[2 * i] = p - side * half;
            _vertices[2 * i + 1] = p + side * half;
            _colors[2 * i] = _colors[2 * i + 1] = colors.Evaluate(t);
            _uvs[2 * i] = new Vector2(t, 0);
            _uvs[2 * i + 1] = new Vector2(t, 1);
        }
        for (var v = 2 * n; v < _vertices.Length; v++)
        {
            _vertices[v] = _vertices[2 * n - 1];
            _colors[v] = _colors[2 * n - 1];
            _uvs[v] = _uvs[2 * n - 1];
        }
        for (var s = 0; s < _triangles.Length / 6; s++)
        {
            var real = s < n - 1;
            int a = 2 * s, at = 6 * s;
            (_triangles[at], _triangles[at + 1], _triangles[at + 2]) = real ? (a, a + 1, a + 2) : (0, 0, 0);
            (_triangles[at + 3], _triangles[at + 4], _triangles[at + 5]) = real ? (a + 1, a + 3, a + 2) : (0, 0, 0);
        }
        Mesh.SetVertices(_vertices);
        Mesh.SetColors(_colors);
        Mesh.SetUVs(0, _uvs);
        Mesh.SetTriangles(_triangles, 0);
    }

    void Reserve(int points)
    {
        if (2 * points <= _vertices.Length) return;
        var capacity = (int)Math.Max(4, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)points));
        _vertices = new Vector3[2 * capacity];
        _colors = new Color32[2 * capacity];
        _uvs = new Vector2[2 * capacity];
        _triangles = new int[6 * (capacity - 1)];
        _along = new float[capacity];
        Mesh.Clear();
        Mesh.MarkDynamic();
    }

    public void Dispose() => Mesh.Dispose();
}
