/*
 * Pins how markup becomes a flat list of characters, each with a code point, a style and its place
 * in the source. Most tests use the static Parse, which returns a new list; the one for plain text
 * uses the instance method, which fills a list given by the caller and takes a switch for rich
 * text. The common rule is that a tag which is unknown, malformed or unpaired is kept as visible
 * text instead of being dropped or raising an error.
 */
using KernoEngine.Core;
using KernoEngine.Text;

namespace KernoEngine.Tests.Text;

public class RichTextParserTests
{
    /// <summary>
    /// ConvertFromUtf32 turns a code point above U+FFFF back into its surrogate pair, so the result
    /// can be compared with ordinary strings.
    /// </summary>
    static string Plain(List<RichTextChar> chars) => string.Concat(chars.Select(c => char.ConvertFromUtf32(c.CodePoint)));

    /// <summary>Source → visible text, and a per-character style mask: '.' plain, 'b' bold, 'i' italic, 'B' both.</summary>
    [Theory]
    [InlineData("plain", "plain", ".....")]
    [InlineData("a<b>bc</b>d", "abcd", ".bb.")]
    [InlineData("<b>x<i>y</i>z</b>", "xyz", "bBb")]
    [InlineData("<B>x</B>", "x", "b")]
    [InlineData("<i>open only", "<i>open only", "............")]
    [InlineData("close only</b>", "close only</b>", "..............")]
    [InlineData("<b>x<i>y</b>", "x<i>y", "bbbbb")]
    [InlineData("<u>x</u>", "<u>x</u>", "........")]
    [InlineData("<b=1>x</b>", "<b=1>x</b>", "..........")]
    [InlineData("a < b > c", "a < b > c", ".........")]
    [InlineData("<<b>x</b>", "<x", ".b")]
    public void Tags_apply_only_when_well_formed_and_closed(string source, string visible, string mask)
    {
        // In "<b>x<i>y</b>" the italic tag is never closed, so its three characters stay as text,
        // yet they lie inside the bold pair: five bold characters in all.
        var chars = RichTextParser.Parse(source);
        Assert.Equal(visible, Plain(chars));
        // The mask has one letter per parsed character, so comparing it also checks their number.
        Assert.Equal(mask, string.Concat(chars.Select(c => (c.Style.Bold, c.Style.Italic) switch
        {
            (true, true) => 'B', (true, false) => 'b', (false, true) => 'i', _ => '.',
        })));
    }

    /// <summary>
    /// Three-digit values double each digit (#f00 is ff0000), eight digits carry alpha last, and
    /// without alpha the colour is opaque. Names may be quoted, and the two spellings of the tag
    /// may close each other.
    /// </summary>
    [Theory]
    [InlineData("<color=#77e882>x</color>", 0x77, 0xe8, 0x82, 0xff)]
    [InlineData("<colour=#00781f>x</colour>", 0x00, 0x78, 0x1f, 0xff)]
    [InlineData("<color=#f00>x</color>", 0xff, 0x00, 0x00, 0xff)]
    [InlineData("<color=#11223344>x</color>", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("<color=red>x</color>", 0xff, 0x00, 0x00, 0xff)]
    [InlineData("<color=\"yellow\">x</color>", 0xff, 0xff, 0x00, 0xff)]
    [InlineData("<color=#77e882>x</colour>", 0x77, 0xe8, 0x82, 0xff)]
    public void Colour_values_parse(string source, int r, int g, int b, int a)
    {
        var chars = RichTextParser.Parse(source);
        Assert.Equal("x", Plain(chars));
        Assert.Equal((Color)new Color32((byte)r, (byte)g, (byte)b, (byte)a), chars[0].Style.Color);
    }

    [Theory]
    [InlineData("<color=#12345>x</color>")]
    [InlineData("<color=nosuch>x</color>")]
    [InlineData("<color=>x</color>")]
    [InlineData("<color>x</color>")]
    [InlineData("<size=0>x</size>")]
    [InlineData("<size=-3>x</size>")]
    [InlineData("<size=big>x</size>")]
    public void Malformed_values_stay_literal(string source)
    {
        var chars = RichTextParser.Parse(source);
        Assert.Equal(source, Plain(chars));
        // A default style shows that the rejected tag left neither colour nor size behind.
        Assert.All(chars, c => Assert.Equal(default, c.Style));
    }

    [Fact]
    public void Nested_colours_and_sizes_restore_the_outer_value()
    {
        // Colour and size nest independently: 'e' is size 12 but still red, 'f' has lost the
        // colour but is back at size 30, and 'g' has neither.
        var chars = RichTextParser.Parse("<size=30>a<color=red>b<color=blue>c</color>d<size=12>e</size></color>f</size>g");
        Assert.Equal("abcdefg", Plain(chars));
        Assert.Equal(new Color?[] { null, Color.Red, Color.Blue, Color.Red, Color.Red, null, null }, chars.Select(c => c.Style.Color));
        Assert.Equal(new int?[] { 30, 30, 30, 30, 12, 30, null }, chars.Select(c => c.Style.Size));
    }

    [Fact]
    public void Source_indices_skip_tags_and_surrogate_pairs_count_as_one_character()
    {
        const string source = "a<b>\U00020000</b>c";
        var chars = RichTextParser.Parse(source);
        Assert.Equal(new[] { 'a', 0x20000, 'c' }, chars.Select(c => c.CodePoint));
        // "<b>" fills 1 to 3, the surrogate pair 4 and 5, and "</b>" 6 to 9, which puts 'c' at 10.
        Assert.Equal(new[] { 0, 4, source.IndexOf('c') }, chars.Select(c => c.SourceIndex));
        Assert.Equal(2, chars[1].SourceLength);
    }

    [Fact]
    public void Rich_text_off_keeps_tags_as_text()
    {
        var chars = new List<RichTextChar>();
        new RichTextParser().Parse("<b>x</b>", richText: false, chars);
        Assert.Equal("<b>x</b>", Plain(chars));
    }

    [Fact]
    public void Decomposed_input_is_composed_and_mapped_to_its_cluster()
    {
        const string source = "ke\u0302\u0309m";
        var chars = RichTextParser.Parse(source);
        Assert.Equal("kểm", Plain(chars));
        // The 'e' at 1 and its marks at 2 and 3 merge into one character that covers three source
        // units, so 'm' keeps index 4.
        Assert.Equal((1, 3), (chars[1].SourceIndex, chars[1].SourceLength));
        Assert.Equal(4, chars[2].SourceIndex);
    }
}
