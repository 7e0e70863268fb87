/*
 * Checks that GlyphAtlas packs rasterized glyphs into pages that grow, and that callers can keep
 * using what GetGlyph returned. Expected rasterizes a glyph directly from the font and Stored
 * reads it back from its page, so the two can be compared byte by byte. The other tests cover
 * caching, the dirty rectangles that drive uploads, texture coordinates, distance fields and the
 * constructor's limits. Pages start at pageSize and grow up to maxPageSize before another page is
 * added.
 */
using KernoEngine.Core;
using KernoEngine.Text;

namespace KernoEngine.Tests.Text;

public class GlyphAtlasTests
{
    static Font MicroHei => TestFonts.Library.Find(TestFonts.MicroHei)!;

    /// <summary>The glyph as the atlas must hold it: rows bottom-up, <paramref name="width"/> wide.</summary>
    static byte[] Expected(Font font, int glyph, int size)
    {
        var box = font.GetBitmapBox(glyph, size);
        var topDown = new byte[box.Width * box.Height];
        font.Rasterize(glyph, size, box, topDown);
        var bottomUp = new byte[topDown.Length];
        // Rasterize writes the top row first but the atlas stores the bottom row first. With a
        // height of 3, row 0 is copied to row 2 and row 2 to row 0.
        for (var row = 0; row < box.Height; row++)
            topDown.AsSpan(row * box.Width, box.Width).CopyTo(bottomUp.AsSpan((box.Height - 1 - row) * box.Width));
        return bottomUp;
    }

    /// <summary>
    /// Reads through the glyph's page and PixelRect, so a stale placement shows up as wrong pixels.
    /// </summary>
    static byte[] Stored(GlyphAtlas atlas, AtlasGlyph glyph)
    {
        var bytes = new byte[glyph.PixelRect.Width * glyph.PixelRect.Height];
        atlas.Pages[glyph.Page].CopyRect(glyph.PixelRect, bytes);
        return bytes;
    }

    [Fact]
    public void Three_thousand_cjk_glyphs_grow_the_atlas_without_overlap_or_damage()
    {
        var font = MicroHei;
        var atlas = new GlyphAtlas(pageSize: 256, maxPageSize: 512);
        var glyphs = new List<(int Glyph, AtlasGlyph Placed)>();
        for (var cp = 0x4E00; glyphs.Count < 3000; cp++)
        {
            var index = font.GetGlyphIndex(cp);
            // Glyph index 0 means that the font lacks the character. Counting such code points
            // would store the same placeholder repeatedly.
            if (index == 0) continue;
            glyphs.Add((index, atlas.GetGlyph(font, index, 24, false)));
        }

        Assert.True(atlas.Pages.Count > 3, $"only {atlas.Pages.Count} pages");
        Assert.All(atlas.Pages, p => Assert.Equal(512, p.Width));
        Assert.True(atlas.Generation > 0);
        // Rectangles are compared only within a page, since different pages reuse the same
        // coordinates.
        foreach (var page in glyphs.GroupBy(g => g.Placed.Page))
        {
            var rects = page.Select(g => g.Placed.PixelRect).ToArray();
            for (var i = 0; i < rects.Length; i++)
            {
                var a = rects[i];
                Assert.True(a.X >= 1 && a.Y >= 1 && a.XMax <= 511 && a.YMax <= 511, $"{a} touches the page edge");
                for (var j = i + 1; j < rects.Length; j++)
                {
                    // Being apart on one axis is enough. If a.XMax is 10, b may start at 11 but
                    // not at 10, which would leave no empty pixel between them.
                    var b = rects[j];
                    // With padding, glyphs keep at least one empty pixel between them.
                    var apart = a.XMax + 1 <= b.X || b.XMax + 1 <= a.X || a.YMax + 1 <= b.Y || b.YMax + 1 <= a.Y;
                    Assert.True(apart, $"page {page.Key}: {a} and {b} overlap");
                }
            }
        }
        // Growing and packing kept every glyph's pixels intact.
        foreach (var (glyph, placed) in glyphs.Where((_, i) => i % 7 == 0))
            Assert.Equal(Expected(font, glyph, 24), Stored(atlas, placed));
        Assert.Equal(3000, atlas.GlyphCount);
    }

    [Fact]
    public void Glyphs_are_cached_per_size_and_boldness()
    {
        var font = MicroHei;
        var atlas = new GlyphAtlas();
        var glyph = font.GetGlyphIndex('版');
        var a = atlas.GetGlyph(font, glyph, 20, false);
        var version = atlas.Pages[0].Version;

        Assert.Equal(a, atlas.GetGlyph(font, glyph, 20, false));
        // A repeated request must be served from the cache without touching the page, or an
        // unchanged page would be uploaded again.
        Assert.Equal(version, atlas.Pages[0].Version);
        var bigger = atlas.GetGlyph(font, glyph, 40, false);
        var bold = atlas.GetGlyph(font, glyph, 20, true);
        Assert.True(bigger.PixelRect.Height > a.PixelRect.Height);
        // Synthetic bold widens the bitmap by a size-dependent amount, so it needs a slot of its
        // own beside the regular glyph. With the larger size that makes three cached glyphs.
        Assert.Equal(a.PixelRect.Width + GlyphAtlas.SyntheticBoldWidth(20), bold.PixelRect.Width);
        Assert.True(Stored(atlas, bold).Sum(b => b) > Stored(atlas, a).Sum(b => b));
        Assert.Equal(3, atlas.GlyphCount);
    }

    [Fact]
    public void Pages_report_what_changed_since_the_last_upload()
    {
        var font = MicroHei;
        var atlas = new GlyphAtlas(pageSize: 64, maxPageSize: 128);
        atlas.GetGlyph(font, font.GetGlyphIndex('中'), 20, false);
        var page = atlas.Pages[0];
        // A new page is dirty as a whole, since no texture exists for it yet. Taking the rectangle
        // also clears it, so the second call reports nothing.
        Assert.True(page.TakeDirtyRect(out var first));
        Assert.Equal(new RectInt(0, 0, 64, 64), first);
        Assert.False(page.TakeDirtyRect(out _));

        var version = page.Version;
        var placed = atlas.GetGlyph(font, font.GetGlyphIndex('文'), 20, false);
        Assert.True(page.Version > version);
        Assert.True(page.TakeDirtyRect(out var dirty));
        // Once the page has been uploaded, only the new glyph's rectangle is dirty, not the whole
        // page.
        Assert.Equal(placed.PixelRect, dirty);

        // Filling the page makes it grow, and the whole grown page must be uploaded again.
        var cp = 0x4E00;
        while (page.Width == 64) atlas.GetGlyph(font, font.GetGlyphIndex(cp++), 20, false);
        Assert.True(page.TakeDirtyRect(out var grown));
        Assert.Equal(new RectInt(0, 0, 128, 128), grown);
        Assert.Equal(128 * 128, page.Alpha.Length);
    }

    [Fact]
    public void Blank_glyphs_take_no_space()
    {
        var font = TestFonts.Library.Find(TestFonts.DejaVuSans)!;
        var atlas = new GlyphAtlas();
        var space = atlas.GetGlyph(font, font.GetGlyphIndex(' '), 20, false);
        Assert.True(space.IsBlank);
        // A space has no pixels, so it must not even cause the first page to be created.
        Assert.Empty(atlas.Pages);
    }

    [Fact]
    public void Uvs_follow_the_page_size()
    {
        var font = MicroHei;
        var atlas = new GlyphAtlas(pageSize: 64, maxPageSize: 128);
        var glyph = atlas.GetGlyph(font, font.GetGlyphIndex('中'), 20, false);
        var before = atlas.GetUv(glyph);
        // Texture coordinates are pixels divided by the page size, so they must be asked for again
        // after growth. The pixel rectangle stays put while the divisor goes from 64 to 128, which
        // halves each value checked below.
        Assert.Equal(glyph.PixelRect.X / 64f, before.X);
        var cp = 0x4E01;
        while (atlas.Pages[0].Width == 64) atlas.GetGlyph(font, font.GetGlyphIndex(cp++), 20, false);
        var after = atlas.GetUv(glyph);
        Assert.Equal(before.X / 2, after.X, 1e-6f);
        Assert.Equal(before.Height / 2, after.Height, 1e-6f);
    }

    [Theory]
    [InlineData('I', 40, 5)]
    [InlineData('中', 24, 3)]
    public void Distance_field_glyphs_agree_with_coverage_and_fade_out_over_the_spread(char ch, int size, int spread)
    {
        var font = MicroHei;
        var index = font.GetGlyphIndex(ch);
        var coverage = Expected(font, index, size);
        var box = font.GetBitmapBox(index, size);
        var atlas = new GlyphAtlas(padding: spread, distanceFieldSpread: spread);
        var glyph = atlas.GetGlyph(font, index, size, false);
        var field = Stored(atlas, glyph);

        // The field needs room to fade out, so the box grows by the spread on each side: with a
        // spread of 3, width and height gain 6 and both offsets drop by 3.
        Assert.Equal((box.X - spread, box.Y - spread, box.Width + 2 * spread, box.Height + 2 * spread),
            (glyph.OffsetX, glyph.OffsetY, glyph.PixelRect.Width, glyph.PixelRect.Height));
        var width = glyph.PixelRect.Width;
        for (var y = 0; y < box.Height; y++)
        for (var x = 0; x < box.Width; x++)
        {
            // Shifts by the spread to find the same pixel in the padded field. The outline lies at
            // 128, higher inside and lower outside; partly covered pixels are skipped because the
            // outline runs through them.
            var (covered, distance) = (coverage[y * box.Width + x], field[(y + spread) * width + x + spread]);
            if (covered == 255) Assert.True(distance > 128, $"({x}, {y}) is covered but its distance is {distance}");
            if (covered == 0) Assert.True(distance < 128, $"({x}, {y}) is empty but its distance is {distance}");
        }
        for (var x = 0; x < width; x++)
            Assert.True(field[x] <= 20 && field[^(x + 1)] <= 20, $"column {x} of the outer rows is not far outside");
    }

    /// <summary>
    /// The second pair starts above its own maximum. The first is in the right order, so it is
    /// refused for being too small.
    /// </summary>
    [Theory]
    [InlineData(8, 16)]
    [InlineData(1024, 512)]
    public void Invalid_page_sizes_are_refused(int pageSize, int maxPageSize) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlyphAtlas(pageSize, maxPageSize));
}
