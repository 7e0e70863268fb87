using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;

namespace KernoEngine.Bench;

/// <summary>
/// The quads a canvas draws, in drawing order, read once from its widgets' finished meshes: what a hand-written
/// renderer of the same screen would be given (positions, texture coordinates, colours and textures).
/// </summary>
internal sealed class UIScene
{
    readonly List<Quad> _quads = [];

    public UIScene(Transform canvas)
    {
        var segments = new List<MeshSegment>();
        var graphic = 0;
        foreach (var child in canvas.Children)
        {
            if (child.SceneObject.GetComponent<Graphic>() is not { } widget) continue;
            var mesh = widget.GetMesh();
            segments.Clear();
            widget.GetSegments(segments);
            foreach (var segment in segments)
                for (var i = segment.IndexStart; i < segment.IndexStart + segment.IndexCount; i += 6)
                    _quads.Add(Read(mesh, i, child.LocalToWorld, segment.Texture!, graphic));
            graphic++;
        }
        GraphicCount = graphic;
    }

    public IReadOnlyList<Quad> Quads => _quads;
    public int GraphicCount { get; }
    public int TextureCount => _quads.Select(q => q.Texture).Distinct().Count();

    /// <summary>Two triangles of an axis-aligned quad: its lowest and highest corners with their texture coordinates.</summary>
    static Quad Read(VertexHelper mesh, int firstIndex, Matrix4x4 toWorld, Texture texture, int graphic)
    {
        UIVertex low = default, high = default;
        var (lowSum, highSum) = (float.MaxValue, float.MinValue);
        for (var k = 0; k < 6; k++)
        {
            var v = mesh.GetVertex(mesh.Indices[firstIndex + k]);
            v.Position = Vector3.Transform(v.Position, toWorld);
            var sum = v.Position.X + v.Position.Y;
            if (sum < lowSum) (low, lowSum) = (v, sum);
            if (sum > highSum) (high, highSum) = (v, sum);
        }
        return new Quad(texture, new(low.Position.X, low.Position.Y), new(high.Position.X, high.Position.Y), low.UV0, high.UV0, low.Color, graphic);
    }

    public readonly record struct Quad(Texture Texture, Vector2 Min, Vector2 Max, Vector2 UVMin, Vector2 UVMax, Color32 Color, int Graphic);
}
