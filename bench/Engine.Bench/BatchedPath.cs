/*
 * The constructor turns the scene's quads into vertex and index arrays once, merging neighbours
 * that share a graphic and a texture. Draw submits those arrays again each frame between Begin and
 * End, so later changes to the scene's quad list are not picked up.
 */
using KernoEngine.Graphics;

namespace KernoEngine.Bench;

/// <summary>The scene's quads as the interface toolkit submits them, without the canvas: one Draw per widget and texture.</summary>
internal sealed class BatchedPath : IDisposable
{
    /// <summary>
    /// Two triangles over corners numbered from the minimum, along Y first, sharing the diagonal 0
    /// to 2.
    /// </summary>
    static readonly int[] Corners = [0, 1, 2, 2, 3, 0];
    readonly UIRenderer _renderer = new();
    readonly List<(UIVertex[] Vertices, int[] Indices, Texture Texture)> _draws = [];

    public BatchedPath(UIScene scene)
    {
        var quads = scene.Quads;
        var i = 0;
        while (i < quads.Count)
        {
            // Only adjacent quads merge, which keeps the drawing order: textures A, A, B, A on one
            // graphic make three draws.
            var run = 1;
            while (i + run < quads.Count && quads[i + run].Graphic == quads[i].Graphic && quads[i + run].Texture == quads[i].Texture) run++;
            var vertices = new UIVertex[run * 4];
            var indices = new int[run * 6];
            for (var q = 0; q < run; q++)
            {
                var (min, max, uv0, uv1, color) = (quads[i + q].Min, quads[i + q].Max, quads[i + q].UVMin, quads[i + q].UVMax, quads[i + q].Color);
                vertices[q * 4 + 0] = new UIVertex(new(min.X, min.Y, 0), color, new(uv0.X, uv0.Y));
                vertices[q * 4 + 1] = new UIVertex(new(min.X, max.Y, 0), color, new(uv0.X, uv1.Y));
                vertices[q * 4 + 2] = new UIVertex(new(max.X, max.Y, 0), color, new(uv1.X, uv1.Y));
                vertices[q * 4 + 3] = new UIVertex(new(max.X, min.Y, 0), color, new(uv1.X, uv0.Y));
                // Each quad's indices skip the four vertices of every quad before it: the second
                // gets 4, 5, 6, 6, 7, 4.
                for (var k = 0; k < 6; k++) indices[q * 6 + k] = q * 4 + Corners[k];
            }
            _draws.Add((vertices, indices, quads[i].Texture));
            i += run;
        }
    }

    public int DrawCallsPerFrame => _draws.Count;

    public void Draw()
    {
        var device = GraphicsDevice.Current;
        _renderer.Begin(device.TargetWidth, device.TargetHeight);
        foreach (var (vertices, indices, texture) in _draws) _renderer.Draw(vertices, indices, texture, null, null);
        _renderer.End();
    }

    public void Dispose() => _renderer.Dispose();
}
