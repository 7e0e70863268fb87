using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>
/// Alpha pages holding glyphs rasterised on demand, keyed by face, glyph, pixel size and synthetic boldness.
/// A full page first doubles (up to <see cref="MaxPageSize"/>), then a new page is added. Growing a page
/// changes the UVs of its glyphs, so it bumps <see cref="Generation"/>; layouts made before must be redone.
/// A distance-field atlas (<see cref="DistanceFieldSpread"/> above 0) holds signed distances instead of coverage:
/// 128 on a glyph's outline, 0 and 255 at the spread outside and inside, and every glyph's box grows by the spread.
/// Not thread-safe: use one atlas per thread (the interface toolkit uses it on the main thread).
/// </summary>
public sealed class GlyphAtlas
{
    readonly record struct Key(int FontId, int Glyph, int Size, bool Bold);

    readonly Dictionary<Key, AtlasGlyph> _glyphs = new();
    readonly List<GlyphAtlasPage> _pages = new();
    byte[] _scratch = new byte[4096];

    public GlyphAtlas(int pageSize = 1024, int maxPageSize = 2048, int padding = 1, int distanceFieldSpread = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(distanceFieldSpread);
        if (pageSize < 16 || maxPageSize < pageSize) throw new ArgumentOutOfRangeException(nameof(pageSize), $"page size {pageSize} (max {maxPageSize}) is invalid");
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        PageSize = pageSize;
        MaxPageSize = maxPageSize;
        Padding = padding;
        DistanceFieldSpread = distanceFieldSpread;
    }

    /// <summary>Pixels of distance a distance-field glyph holds around its outline; 0 for coverage glyphs.</summary>
    public int DistanceFieldSpread { get; }

    public bool IsDistanceField => DistanceFieldSpread > 0;

    public int PageSize { get; }

    public int MaxPageSize { get; }

    /// <summary>Empty pixels kept on every side of each glyph, so filtering never picks up a neighbour.</summary>
    public int Padding { get; }

    public IReadOnlyList<GlyphAtlasPage> Pages => _pages;

    /// <summary>Changes when existing glyphs' UVs change (a page grew, or the atlas was cleared).</summary>
    public int Generation { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>Extra width synthetic bold adds to a glyph at this size.</summary>
    public static int SyntheticBoldWidth(int pixelSize) => Math.Max(1, (pixelSize + 12) / 24);

    public AtlasGlyph GetGlyph(Font font, int glyphIndex, int pixelSize, bool syntheticBold)
    {
        var key = new Key(font.Id, glyphIndex, pixelSize, syntheticBold);
        if (_glyphs.TryGetValue(key, out var glyph)) return glyph;
        var box = font.GetBitmapBox(glyphIndex, pixelSize);
        var blank = box.Width <= 0 || box.Height <= 0;
        if (!blank && IsDistanceField) box = Grow(box, DistanceFieldSpread);
        var extra = syntheticBold && !blank ? SyntheticBoldWidth(pixelSize) : 0;
        var width = box.Width + extra;
        var rows = Scratch(2 * width * Math.Max(0, box.Height)).AsSpan();
        if (!blank)
        {
            var raw = rows[..(box.Width * box.Height)];
            raw.Clear();
            if (IsDistanceField) font.RasterizeDistanceField(glyphIndex, pixelSize, DistanceFieldSpread, box, raw);
            else font.Rasterize(glyphIndex, pixelSize, box, raw);
            if (extra > 0) rows = Embolden(raw, box.Width, box.Height, extra, rows[(box.Width * box.Height)..]);
        }
        glyph = Store(width, box.Height, box.X, box.Y, rows);
        _glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>The hollow box for code points no font has.</summary>
    public AtlasGlyph GetMissingGlyph(int pixelSize)
    {
        var key = new Key(0, 0, pixelSize, false);
        if (_glyphs.TryGetValue(key, out var glyph)) return glyph;
        var box = Grow(MissingGlyphBox.Box(pixelSize), DistanceFieldSpread);
        var rows = Scratch(box.Width * box.Height).AsSpan(0, box.Width * box.Height);
        MissingGlyphBox.Render(pixelSize, DistanceFieldSpread, rows);
        glyph = Store(box.Width, box.Height, box.X, box.Y, rows);
        _glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>UV rectangle (0..1, v up) of a glyph on its page now.</summary>
    public Rect GetUv(AtlasGlyph glyph)
    {
        if (glyph.IsBlank) return default;
        var page = _pages[glyph.Page];
        var r = glyph.PixelRect;
        return new Rect((float)r.X / page.Width, (float)r.Y / page.Height, (float)r.Width / page.Width, (float)r.Height / page.Height);
    }

    /// <summary>Drops every glyph and page.</summary>
    public void Clear()
    {
        _glyphs.Clear();
        _pages.Clear();
        Generation++;
    }

    static RectInt Grow(RectInt box, int by) => new(box.X - by, box.Y - by, box.Width + 2 * by, box.Height + 2 * by);

    AtlasGlyph Store(int width, int height, int offsetX, int offsetY, ReadOnlySpan<byte> rows)
    {
        if (width <= 0 || height <= 0) return new AtlasGlyph(-1, default, offsetX, offsetY);
        var (paddedW, paddedH) = (width + 2 * Padding, height + 2 * Padding);
        if (paddedW > MaxPageSize || paddedH > MaxPageSize)
        {
            Log.Error($"Text: a {width}x{height} glyph does not fit a {MaxPageSize}px atlas page; it is left blank");
            return new AtlasGlyph(-1, default, offsetX, offsetY);
        }
        var (page, x, y) = Allocate(paddedW, paddedH);
        var rect = new RectInt(x + Padding, y + Padding, width, height);
        _pages[page].WriteTopDown(rect.X, rect.Y, width, height, rows);
        return new AtlasGlyph(page, rect, offsetX, offsetY);
    }

    (int Page, int X, int Y) Allocate(int width, int height)
    {
        for (var i = 0; i < _pages.Count; i++)
            if (_pages[i].Packer.TryPack(width, height, out var x, out var y))
                return (i, x, y);
        if (_pages.Count > 0)
        {
            var last = _pages[^1];
            while (last.Width < MaxPageSize)
            {
                last.Grow(Math.Min(MaxPageSize, last.Width * 2), Math.Min(MaxPageSize, last.Height * 2));
                Generation++;
                if (last.Packer.TryPack(width, height, out var x, out var y)) return (_pages.Count - 1, x, y);
            }
        }
        var size = PageSize;
        while (size < width || size < height) size *= 2;
        var page = new GlyphAtlasPage(Math.Min(size, MaxPageSize), Math.Min(size, MaxPageSize));
        _pages.Add(page);
        if (!page.Packer.TryPack(width, height, out var px, out var py))
            throw new InvalidOperationException($"a {width}x{height} glyph does not fit an empty atlas page");
        return (_pages.Count - 1, px, py);
    }

    // Synthetic bold: each pixel takes the strongest of itself and the `extra` pixels to its left (for distances too,
    // where this widens the shape by `extra` pixels).
    static Span<byte> Embolden(ReadOnlySpan<byte> source, int width, int height, int extra, Span<byte> target)
    {
        var outWidth = width + extra;
        for (var y = 0; y < height; y++)
        {
            var src = source.Slice(y * width, width);
            var dst = target.Slice(y * outWidth, outWidth);
            for (var x = 0; x < outWidth; x++)
            {
                byte v = 0;
                for (var k = Math.Max(0, x - extra); k <= Math.Min(width - 1, x); k++) v = Math.Max(v, src[k]);
                dst[x] = v;
            }
        }
        return target[..(outWidth * height)];
    }

    byte[] Scratch(int size)
    {
        if (_scratch.Length < size) _scratch = new byte[Math.Max(size, _scratch.Length * 2)];
        return _scratch;
    }
}
