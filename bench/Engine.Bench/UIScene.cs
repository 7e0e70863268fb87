using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Bench;

/// <summary>
/// A screen of interface: 100 panels, each 14 sprite quads from a sprite atlas, 6 icon quads from an icon sheet
/// and a 50-glyph text run from an alpha glyph atlas (2,000 textured quads and 5,000 glyphs in all).
/// </summary>
internal sealed class UIScene : IDisposable
{
    public const int Panels = 100;
    public const int SpritesPerPanel = 14;
    public const int IconsPerPanel = 6;
    public const int GlyphsPerPanel = 50;

    public UIScene(int width, int height)
    {
        Sprites = Pattern(256, 256, TextureFormat.Rgba32, 1);
        Icons = Pattern(64, 64, TextureFormat.Rgba32, 2);
        Glyphs = Pattern(512, 512, TextureFormat.Alpha8, 3);
        var random = new Random(7);
        for (var p = 0; p < Panels; p++)
        {
            var origin = new Vector2(random.Next(0, width - 260), random.Next(0, height - 120));
            var panel = new List<Quad>();
            for (var i = 0; i < SpritesPerPanel; i++)
                panel.Add(new Quad(0, origin + new Vector2(i % 7 * 36, i / 7 * 36), new Vector2(32, 32), UVs(random, 256, 32), new Color32(255, 255, 255, 230)));
            for (var i = 0; i < IconsPerPanel; i++)
                panel.Add(new Quad(1, origin + new Vector2(i * 40, 76), new Vector2(24, 24), UVs(random, 64, 16), Color32.White));
            for (var i = 0; i < GlyphsPerPanel; i++)
                panel.Add(new Quad(2, origin + new Vector2(i % 25 * 10, 100 + i / 25 * 14), new Vector2(9, 13), UVs(random, 512, 12), new Color32(250, 240, 200)));
            Quads.AddRange(panel);
        }
    }

    public Texture2D Sprites { get; }
    public Texture2D Icons { get; }
    public Texture2D Glyphs { get; }
    public List<Quad> Quads { get; } = [];
    public Texture2D TextureOf(int index) => index switch { 0 => Sprites, 1 => Icons, _ => Glyphs };

    static Vector4 UVs(Random random, int size, int cell)
    {
        var cells = size / cell;
        float x = random.Next(cells) * cell, y = random.Next(cells) * cell;
        return new Vector4(x / size, y / size, (x + cell) / size, (y + cell) / size);
    }

    static Texture2D Pattern(int width, int height, TextureFormat format, int seed)
    {
        var texture = new Texture2D(width, height, format);
        new Random(seed).NextBytes(texture.GetPixelData());
        texture.Apply();
        return texture;
    }

    public void Dispose()
    {
        Sprites.Dispose();
        Icons.Dispose();
        Glyphs.Dispose();
    }

    public readonly record struct Quad(int Texture, Vector2 Position, Vector2 Size, Vector4 UV, Color32 Color);
}
