using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>
/// The result of <see cref="TextGenerator.Generate(string, TextSettings, TextLayout)"/>: quads, lines and
/// per-character positions in rectangle pixels (origin lower-left, y up), plus caret and selection helpers.
/// Character indices are indices into the source string given to the generator. Reused across layouts.
/// </summary>
public sealed class TextLayout
{
    GlyphAtlas? _atlas;
    int _atlasGeneration;

    public List<GlyphQuad> Glyphs { get; } = new();

    public List<TextLine> Lines { get; } = new();

    /// <summary>Every visible code point of the shown lines, in source order.</summary>
    public List<TextCharInfo> Characters { get; } = new();

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth { get; internal set; }

    /// <summary>Height of all lines as wrapped in the rectangle, before truncation.</summary>
    public float PreferredHeight { get; internal set; }

    /// <summary>The size used for text without a size tag (the best-fit result when best fit is on).</summary>
    public int FontSize { get; private set; }

    public int SourceLength { get; private set; }

    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>True when the atlas moved glyphs since this layout was made; its UVs must be recomputed.</summary>
    public bool IsStale => _atlas is not null && _atlas.Generation != _atlasGeneration;

    public bool HasMissingGlyphs
    {
        get
        {
            foreach (var quad in Glyphs)
                if (quad.IsMissing) return true;
            return false;
        }
    }

    internal void Reset(int sourceLength, int fontSize, float width, float height)
    {
        Glyphs.Clear();
        Lines.Clear();
        Characters.Clear();
        (SourceLength, FontSize, Width, Height) = (sourceLength, fontSize, width, height);
        _atlas = null;
    }

    internal void SetAtlas(GlyphAtlas atlas) => (_atlas, _atlasGeneration) = (atlas, atlas.Generation);

    /// <summary>The caret before the character at <paramref name="charIndex"/> (clamped to the text).</summary>
    public CaretPosition GetCaretPosition(int charIndex)
    {
        if (Lines.Count == 0) return new CaretPosition(Vector2.Zero, 0, -1);
        var k = FirstCharacterAtOrAfter(charIndex);
        if (k < Characters.Count)
        {
            var c = Characters[k];
            return Caret(c.Line, c.X);
        }
        var lastLine = Lines.Count - 1;
        if (Characters.Count == 0 || Lines[lastLine].CharacterCount == 0) return Caret(lastLine, Lines[lastLine].X);
        var last = Characters[^1];
        return Caret(last.Line, last.X + last.Advance);
    }

    /// <summary>The caret index nearest to <paramref name="point"/> (rectangle pixels).</summary>
    public int GetCharIndexAt(Vector2 point)
    {
        if (Lines.Count == 0) return 0;
        var lineIndex = LineAt(point.Y);
        var line = Lines[lineIndex];
        var end = line.FirstCharacter + line.CharacterCount;
        for (var k = line.FirstCharacter; k < end; k++)
        {
            var c = Characters[k];
            if (point.X < c.X + c.Advance / 2) return c.SourceIndex;
        }
        if (line.CharacterCount == 0) return line.StartCharIndex;
        var lastChar = Characters[end - 1];
        var isLastLine = lineIndex == Lines.Count - 1;
        // Past the end of a wrapped line the caret stays on it, before the space or newline that ended it.
        return !isLastLine && lastChar.IsWhiteSpace ? lastChar.SourceIndex : lastChar.SourceIndex + lastChar.SourceLength;
    }

    /// <summary>Adds one rectangle per line covering characters [start, end) to <paramref name="output"/>.</summary>
    public void GetSelectionRects(int start, int end, List<Rect> output)
    {
        if (end < start) (start, end) = (end, start);
        if (end == start) return;
        foreach (var line in Lines)
        {
            float? x0 = null;
            float x1 = 0;
            for (var k = line.FirstCharacter; k < line.FirstCharacter + line.CharacterCount; k++)
            {
                var c = Characters[k];
                if (c.SourceIndex < start || c.SourceIndex >= end) continue;
                x0 ??= c.X;
                x1 = c.X + Math.Max(c.Advance, 1);
            }
            if (x0 is { } left) output.Add(new Rect(left, line.Bottom, x1 - left, line.Height));
        }
    }

    CaretPosition Caret(int line, float x) => new(new Vector2(x, Lines[line].Bottom), Lines[line].Height, line);

    int FirstCharacterAtOrAfter(int charIndex)
    {
        int low = 0, high = Characters.Count;
        while (low < high)
        {
            var mid = (low + high) / 2;
            if (Characters[mid].SourceIndex < charIndex) low = mid + 1;
            else high = mid;
        }
        return low;
    }

    int LineAt(float y)
    {
        for (var i = 0; i < Lines.Count; i++)
            if (y >= Lines[i].Bottom) return i;
        return Lines.Count - 1;
    }
}
