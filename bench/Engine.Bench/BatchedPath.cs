using KernoEngine.Graphics;

namespace KernoEngine.Bench;

/// <summary>The scene as the interface toolkit submits it: one Draw per sprite or icon, one per text run.</summary>
internal sealed class BatchedPath : IDisposable
{
    readonly UIRenderer _renderer = new();
    readonly List<(UIVertex[] Vertices, int[] Indices, Texture Texture)> _draws = [];

    public BatchedPath(UIScene scene)
    {
        var i = 0;
        var quads = scene.Quads;
        while (i < quads.Count)
        {
            // Glyphs of one panel form one text run; sprites and icons are one graphic each.
            var run = 1;
            if (quads[i].Texture == 2)
                while (i + run < quads.Count && quads[i + run].Texture == 2) run++;
            var vertices = new UIVertex[run * 4];
            var indices = new int[run * 6];
            for (var q = 0; q < run; q++)
            {
                var quad = quads[i + q];
                var (x, y, w, h) = (quad.Position.X, quad.Position.Y, quad.Size.X, quad.Size.Y);
                vertices[q * 4 + 0] = new UIVertex(new(x, y, 0), quad.Color, new(quad.UV.X, quad.UV.Y));
                vertices[q * 4 + 1] = new UIVertex(new(x, y + h, 0), quad.Color, new(quad.UV.X, quad.UV.W));
                vertices[q * 4 + 2] = new UIVertex(new(x + w, y + h, 0), quad.Color, new(quad.UV.Z, quad.UV.W));
                vertices[q * 4 + 3] = new UIVertex(new(x + w, y, 0), quad.Color, new(quad.UV.Z, quad.UV.Y));
                int[] corners = [0, 1, 2, 2, 3, 0];
                for (var k = 0; k < 6; k++) indices[q * 6 + k] = q * 4 + corners[k];
            }
            _draws.Add((vertices, indices, scene.TextureOf(quads[i].Texture)));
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
