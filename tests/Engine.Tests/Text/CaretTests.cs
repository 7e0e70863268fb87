/*
 * Checks how a TextLayout maps between character indices and caret positions, and the selection
 * rectangles built on the same geometry. Tests lay text out through the Layout helper, which
 * shares one atlas and generator per test instance, then query the result. Coordinates have y
 * pointing up, and a caret's Position is its lower end, so adding to Y moves towards the top of
 * the line.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Text;

namespace KernoEngine.Tests.Text;

public class CaretTests
{
    readonly GlyphAtlas _atlas = new();
    readonly TextGenerator _generator = new();

    /// <summary>
    /// The default width of 1000 keeps these short texts on one line; tests that need wrapping pass
    /// a narrow width.
    /// </summary>
    TextLayout Layout(string text, float width = 1000, TextAnchor alignment = TextAnchor.UpperLeft, bool rich = false) =>
        _generator.Generate(text, TestFonts.Settings(_atlas, width, 500) with { Alignment = alignment, RichText = rich });

    /// <summary>
    /// Yields the indices where a caret may stand, including the end of the text, and skips the
    /// second half of a surrogate pair. For "a\U00020000b" that gives 0, 1, 3, 4.
    /// </summary>
    static IEnumerable<int> Boundaries(string text)
    {
        for (var i = 0; i <= text.Length; i++)
            if (i == text.Length || !char.IsLowSurrogate(text[i])) yield return i;
    }

    [Theory]
    [InlineData("Detecting version...")]
    [InlineData("检测版本中 ok")]
    [InlineData("a\U00020000b")]
    [InlineData("Đang kiểm tra")]
    public void Clicking_on_a_caret_gives_its_index_back(string text)
    {
        var layout = Layout(text, alignment: TextAnchor.MiddleCenter);
        var previousX = float.MinValue;
        foreach (var i in Boundaries(text))
        {
            var caret = layout.GetCaretPosition(i);
            Assert.True(caret.Position.X > previousX, $"caret {i} is not right of caret before it");
            previousX = caret.Position.X;
            // The click lands half a pixel right of the caret and halfway up it, so it stays in
            // the near half of the following glyph and must not round to the next index.
            Assert.Equal(i, layout.GetCharIndexAt(caret.Position + new Vector2(0.5f, caret.Height / 2)));
        }
    }

    [Fact]
    public void Carets_follow_wrapped_and_broken_lines()
    {
        const string text = "first line words\nend\n";
        var layout = Layout(text, width: 80);
        var last = layout.Lines.Count - 1;
        // The trailing newline adds an empty last line, and "end" is the one before it. At least
        // four lines therefore means the first paragraph wrapped, and that its final line is last
        // - 2.
        Assert.True(last >= 3);

        var second = layout.Lines[1];
        var atSecond = layout.GetCaretPosition(second.StartCharIndex);
        Assert.Equal((1, second.X, second.Bottom), (atSecond.Line, atSecond.Position.X, atSecond.Position.Y));
        var beforeNewline = layout.GetCaretPosition(text.IndexOf('\n'));
        Assert.Equal(last - 2, beforeNewline.Line);
        Assert.True(beforeNewline.Position.X > layout.Lines[last - 2].X);
        var end = layout.GetCaretPosition(text.Length);
        Assert.Equal((last, layout.Lines[last].X), (end.Line, end.Position.X));
        Assert.True(end.Height > 15);
    }

    [Fact]
    public void Clicks_outside_the_text_clamp_to_the_nearest_line_end()
    {
        const string text = "one two\nthree";
        var layout = Layout(text);
        var first = layout.Lines[0];
        var y = first.Baseline + 2;
        Assert.Equal(0, layout.GetCharIndexAt(new Vector2(-50, y)));
        Assert.Equal(text.IndexOf('\n'), layout.GetCharIndexAt(new Vector2(900, y)));
        // Above the text, the first line is used and x still decides the index; far below, the
        // last line is used in the same way.
        Assert.Equal(0, layout.GetCharIndexAt(new Vector2(-50, first.Top + 100)));
        Assert.Equal(text.Length, layout.GetCharIndexAt(new Vector2(900, -400)));
    }

    [Fact]
    public void Empty_text_has_a_caret_where_text_would_start()
    {
        var left = Layout("");
        var centre = Layout("", alignment: TextAnchor.MiddleCenter);
        var caret = left.GetCaretPosition(0);
        Assert.Equal(0, caret.Line);
        Assert.Equal(0, caret.Position.X);
        Assert.True(caret.Height > 15);
        // The two 500s differ: here it is the top of the 500-high box, which the caret's upper end
        // touches; in the next check it is the middle of the 1000-wide box.
        Assert.Equal(500, caret.Position.Y + caret.Height, 1f);
        Assert.Equal(500, centre.GetCaretPosition(0).Position.X);
        Assert.Equal(0, left.GetCharIndexAt(new Vector2(30, 30)));
    }

    [Fact]
    public void Tags_take_no_caret_stops()
    {
        const string text = "a<b>b</b>c";
        var layout = Layout(text, rich: true);
        // Index 1 is the '<' and index 4 the 'b' after the tag, so the whole tag collapses to one
        // caret position.
        Assert.Equal(layout.GetCaretPosition(1), layout.GetCaretPosition(4));
        Assert.Equal(3, layout.Characters.Count);
    }

    [Fact]
    public void Selection_gives_one_rectangle_per_line()
    {
        const string text = "select across two lines";
        var layout = Layout(text, width: 90);
        var rects = new List<Rect>();
        layout.GetSelectionRects(text.IndexOf("across"), text.IndexOf("lines"), rects);

        Assert.True(layout.Lines.Count >= 3);
        Assert.True(rects.Count >= 2);
        var start = layout.GetCaretPosition(text.IndexOf("across"));
        Assert.Equal(start.Position.X, rects[0].X);
        Assert.Equal(start.Position.Y, rects[0].Y);
        // With y pointing up, the rectangle of a later line lies lower. An empty range, checked
        // next, gives no rectangle at all.
        Assert.True(rects[1].Y < rects[0].Y);
        Assert.Empty(Collect(layout, 3, 3));
    }

    static List<Rect> Collect(TextLayout layout, int start, int end)
    {
        var rects = new List<Rect>();
        layout.GetSelectionRects(start, end, rects);
        return rects;
    }
}
