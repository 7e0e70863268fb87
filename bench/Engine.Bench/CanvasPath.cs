using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;

namespace KernoEngine.Bench;

/// <summary>
/// The same screen built from interface widgets: per panel 14 sprite images and 6 icon images (2,000 widgets in
/// all) and one text widget of 50 characters, drawn by the canvas through a real engine frame.
/// </summary>
internal sealed class CanvasPath : IDisposable
{
    const string Sample = "资源更新检测版本中連接伺服器버전확인중ĐangkiểmtraphiênbảnDetectingversionUpdateTipConfirm";
    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;
    readonly List<KernoEngine.UI.Text> _texts = [];
    int _edition;

    public CanvasPath(UIScene scene, int width, int height)
    {
        _loop = new EngineLoop(_clock).MakeCurrent();
        _loop.Display.SetSize(width, height);
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var sprites = Sheet(scene.Sprites, 32);
        var icons = Sheet(scene.Icons, 16);
        var random = new Random(7);
        for (var p = 0; p < UIScene.Panels; p++)
        {
            var origin = new Vector2(random.Next(0, width - 260), random.Next(0, height - 120));
            for (var i = 0; i < UIScene.SpritesPerPanel; i++)
                AddImage(canvas, sprites[random.Next(sprites.Length)], origin + new Vector2(i % 7 * 36, i / 7 * 36), 32);
            for (var i = 0; i < UIScene.IconsPerPanel; i++)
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

    public int WidgetCount => UIScene.Panels * (UIScene.SpritesPerPanel + UIScene.IconsPerPanel);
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
        var start = seed % Sample.Length;
        return string.Concat(Sample.AsSpan(start), Sample.AsSpan(0, start))[..UIScene.GlyphsPerPanel];
    }

    static Sprite[] Sheet(Texture2D texture, int cell) =>
        [.. Enumerable.Range(0, texture.Width / cell * (texture.Height / cell))
            .Select(i => Sprite.Create(texture, new Rect(i % (texture.Width / cell) * cell, i / (texture.Width / cell) * cell, cell, cell), new Vector2(0.5f, 0.5f)))];

    static void AddImage(SceneObject canvas, Sprite sprite, Vector2 position, float size)
    {
        var image = new SceneObject("Image", canvas.Transform, typeof(RectTransform), typeof(Image)).GetComponent<Image>()!;
        image.Sprite = sprite;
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

    public void Dispose() => _loop.Dispose();
}
