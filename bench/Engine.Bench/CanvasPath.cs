/*
 * Builds a repeatable screen of canvas widgets and drives it through an EngineLoop. The
 * constructor makes the loop current, sizes its display, fills the canvas panel by panel and runs
 * one frame, so the glyph layouts are there when GlyphCount is taken. After that, Frame draws the
 * same picture again, while FrameWithNewTexts gives the texts new values first. Both step the
 * manual clock by the same 16 ms, however long the frame really takes.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;

namespace KernoEngine.Bench;

/// <summary>
/// A screen of interface widgets drawn by the canvas through a real engine frame: 100 panels at random places, each
/// 14 images from a sprite atlas, 6 from an icon sheet and one text widget of 50 characters.
/// </summary>
internal sealed class CanvasPath : IDisposable
{
    public const int Panels = 100;
    public const int SpritesPerPanel = 14;
    public const int IconsPerPanel = 6;
    public const int GlyphsPerPanel = 50;
    const string Sample = "资源更新检测版本中連接伺服器버전확인중ĐangkiểmtraphiênbảnDetectingversionUpdateTipConfirm";
    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;
    readonly List<KernoEngine.UI.Text> _texts = [];
    /// <summary>
    /// Number of FrameWithNewTexts calls so far. It shifts the seed, so text 3 shows Line(3) at
    /// first, then Line(4), then Line(5).
    /// </summary>
    int _edition;

    readonly Texture2D _spriteAtlas = Pattern(256, 256, 1);
    readonly Texture2D _iconSheet = Pattern(64, 64, 2);

    public CanvasPath(int width, int height)
    {
        _loop = new EngineLoop(_clock).MakeCurrent();
        _loop.Display.SetSize(width, height);
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        Root = canvas.Transform;
        var sprites = Sheet(_spriteAtlas, 32);
        var icons = Sheet(_iconSheet, 16);
        // The fixed seed repeats the places and sprite choices. All of them come from one
        // sequence, so adding or removing a Next call moves everything after it.
        var random = new Random(7);
        for (var p = 0; p < Panels; p++)
        {
            // Needs a width of at least 260 and a height of at least 120, since Next throws on a
            // negative upper bound.
            var origin = new Vector2(random.Next(0, width - 260), random.Next(0, height - 120));
            // Seven images of 32 pixels to a row, 36 apart: image 9 is at column 2, row 1, so its
            // offset is (72, 36).
            for (var i = 0; i < SpritesPerPanel; i++)
                AddImage(canvas, sprites[random.Next(sprites.Length)], origin + new Vector2(i % 7 * 36, i / 7 * 36), 32);
            for (var i = 0; i < IconsPerPanel; i++)
                AddImage(canvas, icons[random.Next(icons.Length)], origin + new Vector2(i * 40, 76), 24);
            var text = new SceneObject("Text", canvas.Transform, typeof(RectTransform), typeof(KernoEngine.UI.Text)).GetComponent<KernoEngine.UI.Text>()!;
            Place(text, origin + new Vector2(0, 100), new Vector2(250, 60));
            text.FontSize = 11;
            text.Value = Line(p);
            _texts.Add(text);
        }
        Frame();
        GlyphCount = _texts.Sum(t => t.Layout.Glyphs.Count);
    }

    /// <summary>The canvas; its children are the widgets in drawing order.</summary>
    public Transform Root { get; }
    public int WidgetCount => Panels * (SpritesPerPanel + IconsPerPanel);
    public int GlyphCount { get; }

    /// <summary>One engine frame in which nothing changed: cached meshes are batched and drawn.</summary>
    public void Frame()
    {
        _clock.Advance(TimeSpan.FromMilliseconds(16));
        _loop.Tick();
    }

    /// <summary>One frame in which every text changed, so every text widget lays out again.</summary>
    public void FrameWithNewTexts()
    {
        _edition++;
        for (var i = 0; i < _texts.Count; i++) _texts[i].Value = Line(i + _edition);
        Frame();
    }

    static string Line(int seed)
    {
        // Rotates the sample to begin at start, then cuts it to 50 characters, so Sample must be
        // at least that long.
        var start = seed % Sample.Length;
        return string.Concat(Sample.AsSpan(start), Sample.AsSpan(0, start))[..GlyphsPerPanel];
    }

    /// <summary>
    /// Cuts the texture row by row into square cells: 256 pixels at cell 32 give 8 by 8 sprites,
    /// and sprite 9 starts at (32, 32).
    /// </summary>
    static Sprite[] Sheet(Texture2D texture, int cell) =>
        [.. Enumerable.Range(0, texture.Width / cell * (texture.Height / cell))
            .Select(i => Sprite.Create(texture, new Rect(i % (texture.Width / cell) * cell, i / (texture.Width / cell) * cell, cell, cell), new Vector2(0.5f, 0.5f)))];

    static void AddImage(SceneObject canvas, Sprite sprite, Vector2 position, float size)
    {
        var image = new SceneObject("Image", canvas.Transform, typeof(RectTransform), typeof(Image)).GetComponent<Image>()!;
        image.Sprite = sprite;
        // Alpha 230 of 255 leaves images slightly see-through, so drawing order matters where
        // panels overlap.
        image.Color = new Color32(255, 255, 255, 230);
        Place(image, position, new Vector2(size, size));
    }

    static void Place(Graphic graphic, Vector2 lowerLeft, Vector2 size)
    {
        var rect = (RectTransform)graphic.Transform;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = lowerLeft;
        rect.SizeDelta = size;
    }

    static Texture2D Pattern(int width, int height, int seed)
    {
        var texture = new Texture2D(width, height, TextureFormat.Rgba32);
        new Random(seed).NextBytes(texture.GetPixelData());
        texture.Apply();
        return texture;
    }

    public void Dispose()
    {
        // The loop goes before the textures, which its canvas images still use.
        _loop.Dispose();
        _spriteAtlas.Dispose();
        _iconSheet.Dispose();
    }
}
