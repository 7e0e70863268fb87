using System.Globalization;
using System.Text;
using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>
/// Turns text with &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt; and &lt;color=…&gt; (or &lt;colour=…&gt;) markup into styled
/// code points. A tag counts only when it is well formed and closed in proper nesting; anything else stays
/// as literal text. A self-closing &lt;quad … size=S width=W …/&gt; becomes one U+FFFC character reserving an
/// S high, S × W wide slot for an inline image (other attributes are the caller's). Output is NFC-normalised.
/// Keeps its buffers between calls.
/// </summary>
public sealed class RichTextParser
{
    enum TagKind { Bold, Italic, Color, Size, Quad }

    public const char QuadCharacter = '\uFFFC';

    record struct Tag(int Start, int Length, TagKind Kind, bool Closing, Color Color, int Size, float QuadSize = 0, float QuadWidth = 0)
    {
        public bool Matched;
    }

    const int MaxSize = 1000;

    readonly List<Tag> _tags = new();
    readonly List<int> _open = new();
    readonly List<Color> _colors = new();
    readonly List<int> _sizes = new();

    /// <summary>Parses <paramref name="text"/> into <paramref name="output"/> (cleared first).</summary>
    public void Parse(string text, bool richText, List<RichTextChar> output)
    {
        output.Clear();
        _tags.Clear();
        if (richText)
        {
            FindTags(text);
            MatchTags();
        }
        _colors.Clear();
        _sizes.Clear();
        int bold = 0, italic = 0;
        var runStart = 0;
        foreach (var tag in _tags)
        {
            if (!tag.Matched) continue;
            EmitRun(text, runStart, tag.Start, Style(bold, italic), output);
            runStart = tag.Start + tag.Length;
            var step = tag.Closing ? -1 : 1;
            switch (tag.Kind)
            {
                case TagKind.Bold: bold += step; break;
                case TagKind.Italic: italic += step; break;
                case TagKind.Color when tag.Closing: _colors.RemoveAt(_colors.Count - 1); break;
                case TagKind.Color: _colors.Add(tag.Color); break;
                case TagKind.Size when tag.Closing: _sizes.RemoveAt(_sizes.Count - 1); break;
                case TagKind.Size: _sizes.Add(tag.Size); break;
                case TagKind.Quad:
                    output.Add(new RichTextChar(QuadCharacter, tag.Start, tag.Length, Style(bold, italic) with { QuadSize = tag.QuadSize, QuadWidth = tag.QuadWidth }));
                    break;
            }
        }
        EmitRun(text, runStart, text.Length, Style(bold, italic), output);
    }

    /// <summary>Convenience form that allocates its result.</summary>
    public static List<RichTextChar> Parse(string text, bool richText = true)
    {
        var output = new List<RichTextChar>(text.Length);
        new RichTextParser().Parse(text, richText, output);
        return output;
    }

    RichTextStyle Style(int bold, int italic) => new(
        _colors.Count > 0 ? _colors[^1] : null,
        bold > 0,
        italic > 0,
        _sizes.Count > 0 ? _sizes[^1] : null);

    void FindTags(string text)
    {
        for (var i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
            if (TryReadTag(text, i, out var tag))
                _tags.Add(tag);
    }

    void MatchTags()
    {
        _open.Clear();
        for (var i = 0; i < _tags.Count; i++)
        {
            if (_tags[i].Kind == TagKind.Quad)
            {
                MarkMatched(i);
                continue;
            }
            if (!_tags[i].Closing)
            {
                _open.Add(i);
                continue;
            }
            var depth = _open.Count - 1;
            while (depth >= 0 && _tags[_open[depth]].Kind != _tags[i].Kind) depth--;
            if (depth < 0) continue;
            MarkMatched(_open[depth]);
            MarkMatched(i);
            // Tags opened inside and never closed stay literal.
            _open.RemoveRange(depth, _open.Count - depth);
        }
    }

    void MarkMatched(int index)
    {
        var tag = _tags[index];
        tag.Matched = true;
        _tags[index] = tag;
    }

    static bool TryReadTag(string text, int start, out Tag tag)
    {
        tag = default;
        var end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        var closing = body.StartsWith("/");
        if (closing) body = body[1..];
        if (!closing && body.StartsWith("quad ", StringComparison.OrdinalIgnoreCase) && body.EndsWith("/"))
            return TryReadQuad(body[5..^1], start, end - start + 1, out tag);
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : Unquote(body[(eq + 1)..]);
        TagKind kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else return false;

        var length = end - start + 1;
        if (closing || kind is TagKind.Bold or TagKind.Italic)
        {
            if (eq >= 0) return false;
            tag = new Tag(start, length, kind, closing, default, 0);
            return true;
        }
        if (kind == TagKind.Color)
        {
            if (!NamedColors.TryParse(value, out var color)) return false;
            tag = new Tag(start, length, kind, false, color, 0);
            return true;
        }
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size <= 0 || size > MaxSize) return false;
        tag = new Tag(start, length, kind, false, default, size);
        return true;
    }

    // Attributes of a quad tag: name=value pairs split at blanks; size and width are the only ones read here.
    static bool TryReadQuad(ReadOnlySpan<char> attributes, int start, int length, out Tag tag)
    {
        tag = default;
        float size = 0, width = 1;
        foreach (var range in attributes.Split(' '))
        {
            var pair = attributes[range];
            var eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            var name = pair[..eq];
            var value = Unquote(pair[(eq + 1)..]).TrimEnd('%');
            if (name.SequenceEqual("size") && !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size)) return false;
            if (name.SequenceEqual("width") && !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out width)) return false;
        }
        if (size is <= 0 or > MaxSize || width is <= 0 or > MaxSize) return false;
        tag = new Tag(start, length, TagKind.Quad, false, default, 0, size, width);
        return true;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] is '"' or '\'') && value[^1] == value[0] ? value[1..^1] : value;

    static void EmitRun(string text, int start, int end, RichTextStyle style, List<RichTextChar> output)
    {
        if (end <= start) return;
        var run = text.AsSpan(start, end - start);
        if (IsPlainlyComposed(run) || run.IsNormalized(NormalizationForm.FormC))
        {
            EmitRunes(run, start, -1, style, output);
            return;
        }
        // Normalise cluster by cluster so every output code point still maps to its source characters.
        for (var i = start; i < end;)
        {
            var clusterEnd = ClusterEnd(text, i, end);
            var cluster = text.AsSpan(i, clusterEnd - i);
            if (cluster.IsNormalized(NormalizationForm.FormC)) EmitRunes(cluster, i, -1, style, output);
            else EmitRunes(cluster.ToString().Normalize(NormalizationForm.FormC), i, clusterEnd - i, style, output);
            i = clusterEnd;
        }
    }

    /// <summary>Emits each code point; a non-negative <paramref name="clusterLength"/> maps them all to one source cluster.</summary>
    static void EmitRunes(ReadOnlySpan<char> chars, int sourceStart, int clusterLength, RichTextStyle style, List<RichTextChar> output)
    {
        for (var i = 0; i < chars.Length;)
        {
            Rune.DecodeFromUtf16(chars[i..], out var rune, out var used);
            output.Add(clusterLength < 0
                ? new RichTextChar(rune.Value, sourceStart + i, used, style)
                : new RichTextChar(rune.Value, sourceStart, clusterLength, style));
            i += used;
        }
    }

    // Blocks whose characters NFC never changes and which never compose with a neighbour; checking them here
    // spares the general test, which allocates.
    static bool IsPlainlyComposed(ReadOnlySpan<char> run)
    {
        foreach (var c in run)
        {
            var stable = c < 0x300
                || c is >= '\u1E00' and <= '\u1EFF' // Latin extended additional (precomposed Vietnamese)
                || c is >= '\u2002' and <= '\u2125'
                || c is >= '\u3000' and <= '\u3098' or >= '\u309D' and <= '\u30FF' // CJK punctuation and kana, not the voicing marks
                || c is >= '\u3400' and <= '\u9FFF'
                || c is >= '\uAC00' and <= '\uD7A3' // Hangul syllables
                || c is >= '\uFF00' and <= '\uFFEF';
            if (!stable) return false;
        }
        return true;
    }

    static int ClusterEnd(string text, int start, int end)
    {
        Rune.DecodeFromUtf16(text.AsSpan(start, end - start), out _, out var used);
        var i = start + used;
        while (i < end)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var next, out used);
            if (!Continues(next)) break;
            i += used;
        }
        return i;
    }

    static bool Continues(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
        || rune.Value is >= 0x1160 and <= 0x11FF; // Hangul medial and final jamo compose with what precedes
}
