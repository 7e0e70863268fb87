using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Text;

namespace KernoEngine.UI;

/// <summary>
/// A label laid out by the text engine in its rectangle: font chain by primary font name, size, style, alignment,
/// rich text, line spacing, wrapping, truncation and best fit. Glyphs are rasterised at the canvas's pixel scale,
/// so scaled canvases stay sharp. Every character but line breaks is four vertices (top-left, top-right,
/// bottom-right, bottom-left), spaces and &lt;quad&gt; slots included, so vertex 4i is character i's top left.
/// With a material whose shader is tagged GlyphFormat=DistanceField the glyphs come from the distance-field
/// atlas, and quads grow to hold the material's outline and underlay.
/// </summary>
public class Text : Graphic
{
    readonly TextLayout _layout = new();
    readonly List<PageSegment> _segments = [];
    string _text = "";
    string? _fontName;
    int _fontSize = 14;
    KernoEngine.Text.FontStyle _fontStyle;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    bool _richText = true;
    float _lineSpacing = 1f;
    HorizontalOverflow _horizontalOverflow = HorizontalOverflow.Wrap;
    VerticalOverflow _verticalOverflow = VerticalOverflow.Truncate;
    bool _bestFit;
    int _minSize = 10;
    int _maxSize = 40;
    float _builtScale = 1f;
    AtlasTextures _builtAtlas = AtlasTextures.Current;
    Material? _fontMaterial;

    /// <summary>The text shown (a member cannot share the class's name, hence not "Text").</summary>
    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Primary font by file or family name; the default chain when null. Fallback fonts follow it.</summary>
    public string? FontName { get => _fontName; set { _fontName = value; SetVerticesDirty(); } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetVerticesDirty(); } }
    public KernoEngine.Text.FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; SetVerticesDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public bool SupportRichText { get => _richText; set { _richText = value; SetVerticesDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }
    public HorizontalOverflow HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; SetVerticesDirty(); } }
    public VerticalOverflow VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; SetVerticesDirty(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; SetVerticesDirty(); } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = Math.Max(1, value); SetVerticesDirty(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); SetVerticesDirty(); } }

    /// <summary>The material the label shares with others (<see cref="Graphic.Material"/>); null for the default one.</summary>
    public Material? FontSharedMaterial { get => Material; set => Material = value; }

    /// <summary>The label's own copy of its shared material, made on first use; setting it makes it the label's material.</summary>
    public Material? FontMaterial
    {
        get
        {
            if (Material is null || ReferenceEquals(Material, _fontMaterial)) return Material;
            _fontMaterial = new Material(Material) { Name = $"{Material.Name} (instance)" };
            Material = _fontMaterial;
            return _fontMaterial;
        }
        set
        {
            _fontMaterial = value;
            Material = value;
        }
    }

    /// <summary>Whether the material draws distance-field glyphs.</summary>
    public bool UsesDistanceField => Material?.Shader.GetTag("GlyphFormat") == "DistanceField";

    /// <summary>Material properties change the quads' extents, so a new material or new properties rebuild the mesh.</summary>
    public override void SetMaterialDirty() => SetVerticesDirty();

    /// <summary>The layout of the last mesh build, in pixels of the canvas scale (divide by <see cref="PixelScale"/> for canvas units).</summary>
    public TextLayout Layout
    {
        get
        {
            GetMesh();
            return _layout;
        }
    }

    public float PixelScale => _builtScale;

    public float PreferredWidth => Layout.PreferredWidth / _builtScale;
    public float PreferredHeight => Layout.PreferredHeight / _builtScale;

    float CurrentScale => Canvas?.RootCanvas.ScaleFactor ?? 1f;

    AtlasTextures WantedAtlas => UsesDistanceField ? AtlasTextures.DistanceField : AtlasTextures.Current;

    protected override bool IsMeshStale => _layout.IsStale || CurrentScale != _builtScale || !ReferenceEquals(WantedAtlas, _builtAtlas);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = RectTransform.Rect;
        var scale = _builtScale = CurrentScale;
        var atlas = _builtAtlas = WantedAtlas;
        var settings = new TextSettings
        {
            Fonts = FontLibrary.Default.GetChain(_fontName),
            Atlas = atlas.Atlas,
            FontSize = Math.Max(1, (int)MathF.Round(_fontSize * scale)),
            Style = _fontStyle,
            Color = Color,
            RichText = _richText,
            Width = rect.Width * scale,
            Height = rect.Height * scale,
            Alignment = _alignment,
            HorizontalOverflow = _horizontalOverflow,
            VerticalOverflow = _verticalOverflow,
            LineSpacing = _lineSpacing,
            BestFit = _bestFit,
            BestFitMinSize = Math.Max(1, (int)MathF.Round(_minSize * scale)),
            BestFitMaxSize = Math.Max(1, (int)MathF.Round(_maxSize * scale)),
            QuadPerCharacter = true,
        };
        atlas.Generator.Generate(_text, settings, _layout);

        _segments.Clear();
        var grow = atlas.Atlas.IsDistanceField ? DistanceFieldExtent(Material!, atlas.Atlas.DistanceFieldSpread) : 0;
        var page = int.MinValue;
        var segmentStart = 0;
        foreach (var glyph in _layout.Glyphs)
        {
            if (glyph.Page < 0)
            {
                AddQuad(vh, rect, scale, glyph);
                continue;
            }
            if (glyph.Page != page)
            {
                CloseSegment(vh, page, segmentStart);
                page = glyph.Page;
                segmentStart = vh.CurrentIndexCount;
            }
            var start = vh.CurrentVertCount;
            AddQuad(vh, rect, scale, grow > 0 ? Grow(glyph, grow, atlas.Atlas.Pages[glyph.Page]) : glyph);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
        CloseSegment(vh, page, segmentStart);
    }

    // Quads without a page (spaces, inline-image slots) keep their four vertices, so vertex 4i belongs to
    // character i, but get no triangles.
    static void AddQuad(VertexHelper vh, Rect rect, float scale, GlyphQuad quad)
    {
        var uv = quad.Uv;
        vh.AddVert(Local(rect, quad.TopLeft, scale), quad.Color, new Vector2(uv.XMin, uv.YMax));
        vh.AddVert(Local(rect, quad.TopRight, scale), quad.Color, new Vector2(uv.XMax, uv.YMax));
        vh.AddVert(Local(rect, quad.BottomRight, scale), quad.Color, new Vector2(uv.XMax, uv.YMin));
        vh.AddVert(Local(rect, quad.BottomLeft, scale), quad.Color, new Vector2(uv.XMin, uv.YMin));
    }

    // Pixels beyond a distance-field glyph's box that the outline and underlay reach, at most the atlas gap.
    static float DistanceFieldExtent(Material material, int spread)
    {
        var outline = Math.Max(0, material.GetFloat("_FaceDilate")) + Math.Max(0, material.GetFloat("_OutlineWidth"));
        var reach = outline;
        if (material.IsKeywordEnabled("UNDERLAY_ON"))
        {
            var offset = Math.Max(Math.Abs(material.GetFloat("_UnderlayOffsetX")), Math.Abs(material.GetFloat("_UnderlayOffsetY")));
            reach = Math.Max(reach, outline + offset + Math.Max(0, material.GetFloat("_UnderlayDilate")) + material.GetFloat("_UnderlaySoftness") / 2);
        }
        return MathF.Ceiling(Math.Clamp(reach - 1, 0, 1) * spread);
    }

    static GlyphQuad Grow(GlyphQuad glyph, float by, GlyphAtlasPage page)
    {
        var (p, uv) = (glyph.Position, glyph.Uv);
        var (du, dv) = (by / page.Width, by / page.Height);
        return glyph with
        {
            Position = new Rect(p.X - by, p.Y - by, p.Width + 2 * by, p.Height + 2 * by),
            Uv = new Rect(uv.X - du, uv.Y - dv, uv.Width + 2 * du, uv.Height + 2 * dv),
        };
    }

    void CloseSegment(VertexHelper vh, int page, int start)
    {
        if (page != int.MinValue && vh.CurrentIndexCount > start) _segments.Add(new PageSegment(start, vh.CurrentIndexCount - start, page));
    }

    readonly record struct PageSegment(int IndexStart, int IndexCount, int Page);

    static Vector3 Local(Rect rect, Vector2 p, float scale) => new(rect.XMin + p.X / scale, rect.YMin + p.Y / scale, 0);

    public override void GetSegments(List<MeshSegment> segments)
    {
        var atlas = _builtAtlas;
        foreach (var s in _segments)
            segments.Add(new MeshSegment(s.IndexStart, s.IndexCount, s.Page >= 0 ? atlas.Page(s.Page) : null));
    }

    /// <summary>A screen point (a pointer position) in the label's local space, where its vertices are.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screenPoint) => RectTransform.WorldToLocalPoint(screenPoint);

    /// <summary>The caret index nearest to a point in local space.</summary>
    public int GetCharacterIndexAt(Vector2 local)
    {
        var rect = RectTransform.Rect;
        return Layout.GetCharIndexAt((local - rect.Min) * _builtScale);
    }

    /// <summary>The caret before character <paramref name="index"/>: its foot and height in local space.</summary>
    public (Vector2 Foot, float Height) GetCaret(int index)
    {
        var caret = Layout.GetCaretPosition(index);
        return (RectTransform.Rect.Min + caret.Position / _builtScale, caret.Height / _builtScale);
    }

    /// <summary>Rectangles in local space covering characters [start, end), one per line.</summary>
    public void GetSelectionRects(int start, int end, List<Rect> output)
    {
        var first = output.Count;
        Layout.GetSelectionRects(start, end, output);
        var min = RectTransform.Rect.Min;
        for (var i = first; i < output.Count; i++)
        {
            var r = output[i];
            output[i] = new Rect(min.X + r.X / _builtScale, min.Y + r.Y / _builtScale, r.Width / _builtScale, r.Height / _builtScale);
        }
    }
}
