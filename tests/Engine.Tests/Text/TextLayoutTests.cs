/*
 * Tests the generator's line breaking, alignment, overflow, font fitting, fallback glyphs and
 * styles by reading back the lines, characters and quads of a TextLayout. Lines refer to ranges of
 * Characters, and these refer to slices of the source, which is how the helpers rebuild the text
 * of a line. Layout coordinates have y growing upwards from the bottom of the rectangle, so lower
 * lines have smaller values. The last two tests cover reuse: filling an existing layout again, and
 * repairing one whose atlas page has grown since.
 */
using KernoEngine.Core;
using KernoEngine.Text;
using KernoTestSupport;

namespace KernoEngine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the atlas starts empty every time, while
    /// layouts made within one test share it.
    /// </summary>
    readonly GlyphAtlas _atlas = new();
    readonly TextGenerator _generator = new();

    TextLayout Layout(string text, TextSettings settings) => _generator.Generate(text, settings);

    /// <summary>
    /// Joins the source slices of a line's characters. Tags are left out because no character
    /// covers them, and spaces at a break are kept.
    /// </summary>
    static string LineText(string source, TextLayout layout, int line)
    {
        var l = layout.Lines[line];
        return string.Concat(layout.Characters.GetRange(l.FirstCharacter, l.CharacterCount).Select(c => source.Substring(c.SourceIndex, c.SourceLength)));
    }

    /// <summary>
    /// Trims the spaces that a wrap leaves at the end of a line, so tests can state the visible
    /// text alone.
    /// </summary>
    static string[] Lines(string source, TextLayout layout) =>
        Enumerable.Range(0, layout.Lines.Count).Select(i => LineText(source, layout, i).TrimEnd()).ToArray();

    [Fact]
    public void English_wraps_at_spaces_and_every_line_fits()
    {
        const string text = "Failed to get the server version file, please check your network!";
        var layout = Layout(text, TestFonts.Settings(_atlas, width: 150, height: 500));

        var lines = Lines(text, layout);
        Assert.True(lines.Length >= 3);
        // One space between the lines must restore the source exactly, which proves that breaks
        // fall at spaces and that no character is lost or doubled.
        Assert.Equal(text, string.Join(" ", lines));
        Assert.All(lines, l => Assert.DoesNotContain(" ", l.Trim().Split(' ').Where(w => w.Length == 0)));
        Assert.All(layout.Lines, l => Assert.InRange(l.Width, 1, 150));
        Assert.All(layout.Glyphs, q => Assert.InRange(q.Position.XMax, 0, 151));
        // Words are never split: each line is made of whole words of the source.
        var words = text.Split(' ');
        Assert.All(lines.SelectMany(l => l.Split(' ')), w => Assert.Contains(w, words));
    }

    [Fact]
    public void Cjk_wraps_between_characters_without_spaces()
    {
        const string text = "获取服务器版本文件失败请检查您的网络情况";
        var layout = Layout(text, TestFonts.Settings(_atlas, width: 100, height: 500));

        var lines = Lines(text, layout);
        Assert.True(lines.Length >= 3);
        Assert.Equal(text, string.Concat(lines));
        // The text has 20 characters of 20 px, so lines of five fill the width and even the last
        // one is full. The lower limit of 80 allows one character to be moved down.
        Assert.All(layout.Lines, l => Assert.InRange(l.Width, 80, 100));
    }

    // At 20 px a CJK character is 20 px wide and five fit in 100 px; a naive break would start line 2 with
    // "，" or end line 1 with "（". Instead the character before moves down with it.
    [Theory]
    [InlineData("一二三四五，六七八", "一二三四", "五，六七八")]
    [InlineData("一二三四（五六）", "一二三四", "（五六）")]
    [InlineData("检测版本中......", "检测版本", "中......")]
    public void Closing_punctuation_never_starts_a_line_and_opening_never_ends_one(string text, string first, string second)
    {
        // In the third case the first dot would be the sixth item and may not start a line, so "中"
        // goes down with it and the first line keeps four characters.
        var layout = Layout(text, TestFonts.Settings(_atlas, width: 100, height: 500));
        Assert.Equal(new[] { first, second }, Lines(text, layout));
    }

    [Theory]
    [InlineData("检测版本中 Detecting version 检测版本中 ok", 110)]
    [InlineData("版本 版本 版本 版本 版本 版本", 50)]
    [InlineData("Cập nhật　tài nguyên thất bại", 60)]
    public void Wrapped_lines_never_start_with_a_space(string text, float width)
    {
        var layout = Layout(text, TestFonts.Settings(_atlas, width, 500));
        // Uses LineText without trimming, because the spaces at a break must be found at the end
        // of the upper line; the join below then needs no separator. The third sample also holds a
        // wide ideographic space, which counts as white space too.
        var lines = Enumerable.Range(0, layout.Lines.Count).Select(i => LineText(text, layout, i)).ToArray();
        Assert.True(lines.Length > 2);
        Assert.Equal(text, string.Concat(lines));
        Assert.All(lines, l => Assert.False(char.IsWhiteSpace(l[0]), $"line starts with a space: '{l}'"));
    }

    /// <summary>
    /// With no space to break at, the word is cut between characters. The pieces must join to the
    /// whole word without a hyphen or a gap, and each must still fit in the 60 px.
    /// </summary>
    [Fact]
    public void A_word_longer_than_the_line_is_split()
    {
        const string text = "Supercalifragilistic";
        var layout = Layout(text, TestFonts.Settings(_atlas, width: 60, height: 500));
        Assert.True(layout.Lines.Count > 1);
        Assert.Equal(text, string.Concat(Lines(text, layout)));
        Assert.All(layout.Lines, l => Assert.InRange(l.Width, 1, 60));
    }

    /// <summary>
    /// fx is the share of a line's free width that lies to its left, and fy the share of the free
    /// height below the block. UpperLeft therefore has fy = 1: all the free space is underneath.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0.0f, 1.0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1.0f, 0.0f)]
    [InlineData(TextAnchor.UpperRight, 1.0f, 1.0f)]
    [InlineData(TextAnchor.LowerLeft, 0.0f, 0.0f)]
    public void Alignment_places_each_line_and_the_block(TextAnchor anchor, float fx, float fy)
    {
        const float width = 120, height = 300;
        const string text = "检测版本中 Detecting version...";
        var layout = Layout(text, TestFonts.Settings(_atlas, width, height) with { Alignment = anchor });

        Assert.True(layout.Lines.Count >= 2);
        // Each line is placed by its own width: with 120 available, a centred line of 100 starts
        // at 10 and one of 60 at 30.
        foreach (var line in layout.Lines)
            Assert.InRange(line.X - (width - line.Width) * fx, -1, 1);
        var top = layout.Lines[0].Top;
        var bottom = layout.Lines[^1].Bottom;
        var free = height - (top - bottom);
        Assert.InRange(bottom - free * fy, -1.5, 1.5);
        // Glyphs follow their line.
        var firstGlyph = layout.Glyphs.First(q => q.CharIndex == 0);
        // The range is loose because a glyph's ink rarely starts exactly at the pen position.
        Assert.InRange(firstGlyph.Position.X - layout.Lines[0].X, -2, 3);
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_baselines()
    {
        const string text = "第一行\n第二行\n第三行";
        var single = Layout(text, TestFonts.Settings(_atlas));
        var wide = Layout(text, TestFonts.Settings(_atlas) with { LineSpacing = 2 });

        Assert.Equal(3, single.Lines.Count);
        var step1 = single.Lines[0].Baseline - single.Lines[1].Baseline;
        var step2 = wide.Lines[0].Baseline - wide.Lines[1].Baseline;
        Assert.True(step1 > 15);
        Assert.InRange(step2, 2 * step1 - 1, 2 * step1 + 1);
        // Spacing applies between lines and must not move the first one.
        Assert.Equal(single.Lines[0].Baseline, wide.Lines[0].Baseline);
        var lowest = wide.Glyphs.Where(q => q.CharIndex == text.LastIndexOf('第')).Single();
        // The third line is two steps down, so doubling the spacing lowers it by two further
        // steps; asking for more than one leaves room for rounding.
        Assert.True(lowest.Position.Y < single.Glyphs.Single(q => q.CharIndex == text.LastIndexOf('第')).Position.Y - step1);
    }

    [Fact]
    public void Truncate_drops_lines_below_the_rectangle_and_overflow_keeps_them()
    {
        const string text = "one\ntwo\nthree\nfour";
        // Two lines of size 20 fit in a height of 50 and a third does not.
        var truncated = Layout(text, TestFonts.Settings(_atlas, height: 50));
        var overflowing = Layout(text, TestFonts.Settings(_atlas, height: 50) with { VerticalOverflow = VerticalOverflow.Overflow });

        Assert.Equal(2, truncated.Lines.Count);
        Assert.Equal(4, overflowing.Lines.Count);
        Assert.All(truncated.Glyphs, q => Assert.True(q.Position.Y >= -1));
        Assert.Contains(overflowing.Glyphs, q => q.Position.Y < 0);
        // The preferred height covers all four lines even when two were dropped, so a caller can
        // still learn how much room the text needs.
        Assert.Equal(overflowing.PreferredHeight, truncated.PreferredHeight);
    }

    [Fact]
    public void Horizontal_overflow_keeps_one_line_and_reports_the_natural_width()
    {
        const string text = "Detecting version, please wait";
        var layout = Layout(text, TestFonts.Settings(_atlas, width: 50) with { HorizontalOverflow = HorizontalOverflow.Overflow });
        Assert.Single(layout.Lines);
        // The width of 50 plays no part here: the preferred width is that of the unbroken line.
        Assert.Equal(layout.Lines[0].Width, layout.PreferredWidth, 0.01f);
        Assert.True(layout.PreferredWidth > 200);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        const string text = "You have a new version that needs to be updated, please go to download it!";
        var settings = TestFonts.Settings(_atlas, width: 200, height: 80) with { BestFit = true, BestFitMinSize = 8, BestFitMaxSize = 60 };
        var layout = Layout(text, settings);

        // A result strictly between the limits of 8 and 60 shows that the size was searched for
        // and not just clamped.
        Assert.InRange(layout.FontSize, 9, 59);
        Assert.True(layout.PreferredHeight <= 80.5f);
        // Fixing the font at one size more must overflow the height; without this check any
        // smaller size that fits would pass too.
        var bigger = Layout(text, settings with { BestFit = false, FontSize = layout.FontSize + 1 });
        Assert.True(bigger.PreferredHeight > 80.5f);
    }

    [Fact]
    public void A_code_point_no_font_has_draws_the_missing_box()
    {
        // The code point takes two chars, so the box has index 1 and 'b' has index 3, but there
        // are three glyphs.
        const string text = "a\U0010FFFDb";
        var layout = Layout(text, TestFonts.Settings(_atlas, size: 32));

        var box = Assert.Single(layout.Glyphs, q => q.IsMissing);
        Assert.Equal(1, box.CharIndex);
        Assert.Equal(3, layout.Glyphs.Count);
        // Hollow: the outline is opaque, the middle is empty.
        var page = _atlas.Pages[box.Page];
        int x0 = (int)MathF.Round(box.Uv.X * page.Width), y0 = (int)MathF.Round(box.Uv.Y * page.Height);
        int w = (int)box.Position.Width, h = (int)box.Position.Height;
        // Probes the middle of the first row, the middle of the left column and then the centre of
        // the box.
        Assert.Equal(255, page.Alpha[y0 * page.Width + x0 + w / 2]);
        Assert.Equal(255, page.Alpha[(y0 + h / 2) * page.Width + x0]);
        Assert.Equal(0, page.Alpha[(y0 + h / 2) * page.Width + x0 + w / 2]);
        // The next letter comes after the box.
        Assert.True(layout.Glyphs.Single(q => q.CharIndex == 3).Position.X >= box.Position.XMax);
    }

    [Fact]
    public void An_empty_chain_still_lays_out_boxes()
    {
        // The chain holds no font at all, so even the metrics of the lines have to come from
        // somewhere other than a font.
        var layout = Layout("ab", new TextSettings { Fonts = new FontChain(), Atlas = _atlas, Width = 100, Height = 100 });
        Assert.Equal(2, layout.Glyphs.Count);
        Assert.All(layout.Glyphs, q => Assert.True(q.IsMissing));
    }

    [Fact]
    public void Bold_and_italic_change_the_glyphs()
    {
        var regular = Layout("Hello 中文", TestFonts.Settings(_atlas));
        var bold = Layout("<b>Hello 中文</b>", TestFonts.Settings(_atlas));
        var italic = Layout("<i>Hello</i>", TestFonts.Settings(_atlas));

        // The pairs compared below match up by position, since both texts draw the same characters
        // in the same order.
        Assert.True(bold.PreferredWidth > regular.PreferredWidth);
        // Latin bold comes from the bold face, CJK bold is synthetic; both differ from regular.
        Assert.All(regular.Glyphs.Zip(bold.Glyphs), p => Assert.NotEqual(p.First.Uv, p.Second.Uv));
        Assert.All(italic.Glyphs, q => Assert.Equal(TextSettings.ItalicShear, q.Shear));
        Assert.All(regular.Glyphs, q => Assert.Equal(0, q.Shear));
        var h = italic.Glyphs[0];
        // The shear is applied to the corners: the top edge moves right relative to the bottom
        // edge.
        Assert.True(h.TopLeft.X > h.BottomLeft.X);
    }

    [Fact]
    public void Size_tag_changes_glyph_height_and_line_height()
    {
        var layout = Layout("a<size=40>A</size>\nb", TestFonts.Settings(_atlas));
        var small = layout.Glyphs.Single(q => q.CharIndex == 0);
        // The opening tag takes indices 1 to 9, so 'A' is at 10.
        var big = layout.Glyphs.Single(q => q.CharIndex == 10);
        Assert.True(big.Position.Height > 1.5f * small.Position.Height);
        // The largest size on a line sets its height, although the line also holds a character of
        // size 20.
        Assert.True(layout.Lines[0].Height > layout.Lines[1].Height * 1.5f);
    }

    [Fact]
    public void Combining_mark_left_after_normalisation_sits_over_its_base_without_advance()
    {
        // No precomposed form exists for q + combining tilde.
        const string text = "q\u0303x";
        var layout = Layout(text, TestFonts.Settings(_atlas, size: 40));
        var q = layout.Glyphs.Single(g => g.CharIndex == 0);
        var mark = layout.Glyphs.Single(g => g.CharIndex == 1);
        var x = layout.Glyphs.Single(g => g.CharIndex == 2);
        Assert.InRange(mark.Position.Center.X, q.Position.XMin, q.Position.XMax);
        Assert.Equal(0, layout.Characters[1].Advance);
        var plain = Layout("qx", TestFonts.Settings(_atlas, size: 40));
        // The mark must not push the next letter along: 'x' stands exactly where it does in "qx".
        Assert.Equal(plain.Glyphs[1].Position.X, x.Position.X);
    }

    [Fact]
    public void Relayout_into_the_same_layout_does_not_allocate()
    {
        const string text = "您有<color=#77e882>15.2MB</color>资源包需要更新，是否确定下载？ Detecting version...";
        var settings = TestFonts.Settings(_atlas, width: 120) with { Alignment = TextAnchor.MiddleCenter };
        var layout = new TextLayout();
        // The first calls let the layout's lists grow and put the glyphs into the atlas, so that
        // the measured call finds everything in place.
        _generator.Generate(text, settings, layout);
        _generator.Generate(text, settings, layout);

        Assert.Equal(0, Allocations.Fewest(() => _generator.Generate(text, settings, layout)));
    }

    [Fact]
    public void A_layout_made_stale_by_a_growing_page_refreshes_its_uvs()
    {
        var atlas = new GlyphAtlas(pageSize: 64, maxPageSize: 128);
        var settings = TestFonts.Settings(atlas, size: 24);
        var first = _generator.Generate("甲乙", settings);
        // Copied before the refresh, which rewrites the Uvs held in the layout.
        var before = first.Glyphs.Select(q => q.Uv).ToArray();
        Assert.False(first.IsStale);

        // Twenty new glyphs do not fit beside the first two on a 64-pixel page, so it grows and
        // the old Uvs no longer match its size.
        _generator.Generate("丙丁戊己庚辛壬癸子丑寅卯辰巳午未申酉戌亥", settings);
        Assert.True(first.IsStale);
        first.RefreshUvs();
        Assert.False(first.IsStale);
        // Uvs are fractions of the page. When the width goes from 64 to 128, a quad 16 pixels wide
        // changes from 0.25 to 0.125.
        Assert.Equal(before.Select(uv => uv.Width / 2), first.Glyphs.Select(q => q.Uv.Width));
        Assert.All(first.Glyphs, q => Assert.True(TestFonts.Coverage(atlas, q) > 0));
    }
}
