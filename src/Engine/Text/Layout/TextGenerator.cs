/*
 * Turns a string and its settings into positioned glyph quads, lines and character records.
 * Generate parses markup into _chars, Prepare classifies each character and picks its font,
 * ApplySize measures, BreakLines cuts the lines and Emit places them. These steps share _shaped
 * and _lines, so each needs the one before it. Best fit repeats only ApplySize and BreakLines,
 * since parsing and font choice do not depend on the default size. Distances inside a Line run
 * down from the top, while the output has y pointing up.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>
/// Lays text out into a <see cref="TextLayout"/>: markup, font fallback, kerning, word wrap (spaces and CJK,
/// light kinsoku), alignment, line spacing, vertical truncation and best fit. Keeps its working buffers, so
/// laying out again into the same layout allocates nothing once the buffers have grown. One generator per thread.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Glyph and Mark draw from a font, and a Mark is centred over the base before it. Invisible
    /// characters take no width but still get a character record. Quad reserves the space given by
    /// its tag.
    /// </summary>
    enum CharKind : byte { Glyph, Space, Newline, Mark, Invisible, Quad }

    /// <summary>
    /// Prepare sets everything except Size, Advance and Kern, which ApplySize overwrites on each
    /// run.
    /// </summary>
    struct Shaped
    {
        public int CodePoint, SourceIndex, SourceLength;
        public CharKind Kind;
        public ResolvedGlyph Glyph;
        public RichTextStyle Style;
        public bool Bold, Italic, BreakBefore;
        public int Size;
        public float Advance, Kern;
    }

    /// <summary>
    /// Start is inclusive and End exclusive, both indexing _shaped. A line's range includes its
    /// newline, and Width leaves out trailing spaces.
    /// </summary>
    struct Line
    {
        public int Start, End;
        public float Width, Ascent, Descent, Height, BaselineFromTop;
    }

    readonly RichTextParser _parser = new();
    readonly List<RichTextChar> _chars = new();
    readonly List<Shaped> _shaped = new();
    readonly List<Line> _lines = new();
    /// <summary>
    /// Width of the widest paragraph if nothing wrapped, as found by the latest ApplySize.
    /// </summary>
    float _naturalWidth;

    public TextLayout Generate(string text, TextSettings settings)
    {
        var layout = new TextLayout();
        Generate(text, settings, layout);
        return layout;
    }

    /// <summary>Replaces the contents of <paramref name="output"/> with the layout of <paramref name="text"/>.</summary>
    public void Generate(string text, TextSettings settings, TextLayout output)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);
        if (settings.FontSize <= 0) throw new ArgumentOutOfRangeException(nameof(settings), $"TextSettings.FontSize must be positive, not {settings.FontSize}");
        if (settings.BestFit && (settings.BestFitMinSize <= 0 || settings.BestFitMaxSize < settings.BestFitMinSize))
            throw new ArgumentOutOfRangeException(nameof(settings), $"TextSettings best-fit sizes {settings.BestFitMinSize}..{settings.BestFitMaxSize} are invalid");

        _parser.Parse(text, settings.RichText, _chars);
        Prepare(settings);
        var size = settings.BestFit ? FindBestFitSize(settings) : settings.FontSize;
        // Needed after best fit too: the search ends on the last size it tried, which may not be
        // the one it returned.
        ApplySize(size, settings.Fonts);
        BreakLines(settings, size);
        output.Reset(text.Length, size, settings.Width, settings.Height);
        Emit(settings, output);
    }

    void Prepare(TextSettings settings)
    {
        _shaped.Clear();
        var bold = (settings.Style & FontStyle.Bold) != 0;
        var italic = (settings.Style & FontStyle.Italic) != 0;
        var previous = -1;
        foreach (var ch in _chars)
        {
            var cp = ch.CodePoint;
            var s = new Shaped
            {
                CodePoint = cp,
                SourceIndex = ch.SourceIndex,
                SourceLength = ch.SourceLength,
                Style = ch.Style,
                Bold = bold || ch.Style.Bold,
                Italic = italic || ch.Style.Italic,
                Kind = ch.Style.IsQuad ? CharKind.Quad : Classify(cp),
            };
            // Other kinds keep a default Glyph with no font; spaces are measured separately in
            // SpaceAdvance.
            if (s.Kind is CharKind.Glyph or CharKind.Mark) s.Glyph = settings.Fonts.Resolve(cp, s.Bold);
            // A mark gets no break before it, so wrapping does not part it from its base.
            s.BreakBefore = previous >= 0 && s.Kind != CharKind.Mark && LineBreakRules.CanBreakBetween(previous, cp);
            // Skipping invisible characters keeps the break chance across them: in space, U+200D,
            // letter, the letter may still start a line.
            if (s.Kind != CharKind.Invisible) previous = cp;
            _shaped.Add(s);
        }
    }

    /// <summary>
    /// The order of tests matters. Newline and tab lie below 0x20 and must be caught before the
    /// control range. U+00A0 is measured as a space but offers no break, as IsBreakingSpace
    /// excludes it. The code point must be a Unicode scalar value, because the Rune constructor
    /// rejects surrogates.
    /// </summary>
    static CharKind Classify(int cp)
    {
        if (cp == '\n') return CharKind.Newline;
        if (LineBreakRules.IsBreakingSpace(cp) || cp == 0xA0) return CharKind.Space;
        if (cp < 0x20 || cp is >= 0x7F and < 0xA0 || cp is 0xAD or 0x200C or 0x200D or 0x2060 or 0xFEFF) return CharKind.Invisible;
        return Rune.GetUnicodeCategory(new Rune(cp)) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? CharKind.Mark : CharKind.Glyph;
    }

    void ApplySize(int defaultSize, FontChain fonts)
    {
        // The span lets the loop edit the structs in place; the list must not gain or lose items
        // while it is in use.
        var shaped = CollectionsMarshal.AsSpan(_shaped);
        float pen = 0, width = 0;
        _naturalWidth = 0;
        for (var i = 0; i < shaped.Length; i++)
        {
            ref var s = ref shaped[i];
            // A size from markup wins over the default, so best fit does not shrink or enlarge
            // characters with their own size.
            s.Size = s.Kind == CharKind.Quad ? Math.Max(1, (int)MathF.Round(s.Style.QuadSize)) : s.Style.Size ?? defaultSize;
            s.Kern = 0;
            s.Advance = s.Kind switch
            {
                CharKind.Glyph or CharKind.Mark => GlyphAdvance(s),
                CharKind.Space => SpaceAdvance(s.CodePoint, s.Size, fonts),
                CharKind.Quad => s.Style.QuadSize * s.Style.QuadWidth,
                _ => 0,
            };
            // Kerning needs two adjacent glyphs from the same font, at the same size and with the
            // same synthetic bold state. A space, mark or invisible character between them leaves
            // Kern at 0.
            if (i > 0 && s.Kind == CharKind.Glyph && shaped[i - 1] is { Kind: CharKind.Glyph } p
                && p.Glyph.Font is { } font && ReferenceEquals(font, s.Glyph.Font) && p.Size == s.Size && p.Glyph.SyntheticBold == s.Glyph.SyntheticBold)
                s.Kern = font.GetKerning(p.Glyph.GlyphIndex, s.Glyph.GlyphIndex, s.Size);

            if (s.Kind == CharKind.Newline)
            {
                pen = width = 0;
                continue;
            }
            pen += s.Kern + s.Advance;
            // Spaces move the pen but count only once something follows. With 10 px letters and 5
            // px spaces, "ab" plus two spaces is 20 wide, while "a", two spaces and "b" is 30.
            if (s.Kind != CharKind.Space) width = pen;
            _naturalWidth = Math.Max(_naturalWidth, width);
        }
    }

    static float GlyphAdvance(in Shaped s)
    {
        if (s.Glyph.Font is not { } font) return MissingGlyphBox.Advance(s.Size);
        var advance = font.GetAdvance(s.Glyph.GlyphIndex, s.Size);
        // The extra width is skipped for zero advances, so a mark that does not move the pen still
        // does not in synthetic bold.
        return s.Glyph.SyntheticBold && advance > 0 ? advance + GlyphAtlas.SyntheticBoldWidth(s.Size) : advance;
    }

    /// <summary>
    /// A tab is four spaces wide wherever it stands, with no tab stops. Spaces use the regular face
    /// even in bold text. When no font has the character, U+3000 takes a full em and others a
    /// quarter: 5 px at size 20.
    /// </summary>
    static float SpaceAdvance(int cp, int size, FontChain fonts)
    {
        if (cp == 0x200B) return 0;
        if (cp == '\t') return 4 * SpaceAdvance(' ', size, fonts);
        var resolved = fonts.Resolve(cp, false);
        if (resolved.Font is { } font) return font.GetAdvance(resolved.GlyphIndex, size);
        return cp == 0x3000 ? size : size * 0.25f;
    }

    void BreakLines(TextSettings settings, int defaultSize)
    {
        _lines.Clear();
        var shaped = CollectionsMarshal.AsSpan(_shaped);
        var wrap = settings.HorizontalOverflow == HorizontalOverflow.Wrap;
        // The small margin stops float rounding from wrapping a line that exactly fills the width.
        var maxWidth = settings.Width + 0.01f;
        int start = 0, lastBreak = -1, i = 0;
        float x = 0;
        while (i < shaped.Length)
        {
            ref readonly var c = ref shaped[i];
            if (c.Kind == CharKind.Newline)
            {
                // The newline belongs to the line it ends.
                AddLine(start, i + 1, defaultSize, settings);
                (start, x, lastBreak) = (i + 1, 0, -1);
                i++;
                continue;
            }
            // Recorded before the overflow test, so a line can break right before the character
            // that does not fit.
            if (i > start && c.BreakBefore) lastBreak = i;
            var step = (i > start ? c.Kern : 0) + c.Advance;
            // Spaces may hang past the edge instead of wrapping. The i > start test lets a
            // character wider than the box stand alone on a line, so the loop keeps advancing.
            if (wrap && i > start && c.Kind != CharKind.Space && x + step > maxWidth)
            {
                var end = lastBreak > start ? lastBreak : EmergencyBreak(start, i);
                AddLine(start, end, defaultSize, settings);
                (start, x, lastBreak) = (end, 0, -1);
                // Characters after the break are measured again on the new line. With 10 px
                // characters and width 80, "hello world" overflows at "r" (index 8), breaks at 6
                // and resumes from "w".
                i = end;
                continue;
            }
            x += step;
            i++;
        }
        // Runs even for empty text or after a final newline, so _lines has at least one entry,
        // which Fits and Emit rely on.
        AddLine(start, shaped.Length, defaultSize, settings);
    }

    // A word wider than the line breaks before the first character that overflows, keeping marks with their base.
    int EmergencyBreak(int start, int overflowing)
    {
        // With start 4 and a mark at 7 on a base at 6, the result is 6 and both move down
        // together. It stays above start, so the line is not empty.
        var end = overflowing;
        while (end > start + 1 && _shaped[end].Kind == CharKind.Mark) end--;
        return end;
    }

    void AddLine(int start, int end, int defaultSize, TextSettings settings)
    {
        var shaped = CollectionsMarshal.AsSpan(_shaped);
        float pen = 0, width = 0, ascent = 0, descent = 0, height = 0;
        for (var i = start; i < end; i++)
        {
            ref readonly var c = ref shaped[i];
            if (i > start) pen += c.Kern;
            pen += c.Advance;
            if (c.Kind is CharKind.Glyph or CharKind.Mark or CharKind.Quad) width = pen;
            // Metrics come from the chain's first font, so a fallback glyph does not alter line
            // height; only character size does.
            Include(settings.Fonts.GetVerticalMetrics(c.Size));
        }
        // An empty range occurs only for a last line without characters, which takes its height
        // from the default size.
        if (start == end) Include(settings.Fonts.GetVerticalMetrics(defaultSize));
        // The first baseline sits one ascent below the top, untouched by line spacing. Later ones
        // add their own line's scaled height: ascent 16, height 22 and spacing 1 give 16, 38, 60.
        var baseline = _lines.Count == 0 ? ascent : _lines[^1].BaselineFromTop + height * settings.LineSpacing;
        _lines.Add(new Line { Start = start, End = end, Width = width, Ascent = ascent, Descent = descent, Height = height, BaselineFromTop = baseline });

        void Include(FontVerticalMetrics m)
        {
            ascent = Math.Max(ascent, m.Ascent);
            descent = Math.Max(descent, m.Descent);
            height = Math.Max(height, m.LineHeight);
        }
    }

    /// <summary>
    /// Binary search for the largest size that fits, assuming that smaller sizes fit whenever a
    /// larger one does. For 10..20 with 13 the largest fit, it tries 15, 12, 13, 14 and returns 13.
    /// If nothing fits, the minimum is returned.
    /// </summary>
    int FindBestFitSize(TextSettings settings)
    {
        int low = settings.BestFitMinSize, high = settings.BestFitMaxSize, best = low;
        while (low <= high)
        {
            var size = (low + high) / 2;
            ApplySize(size, settings.Fonts);
            BreakLines(settings, size);
            if (Fits(settings))
            {
                best = size;
                low = size + 1;
            }
            else high = size - 1;
        }
        return best;
    }

    bool Fits(TextSettings settings)
    {
        var last = _lines[^1];
        if (last.BaselineFromTop + last.Descent > settings.Height + 0.5f) return false;
        // With wrapping, width is left to BreakLines and height alone decides.
        if (settings.HorizontalOverflow == HorizontalOverflow.Wrap) return true;
        foreach (var line in _lines)
            if (line.Width > settings.Width + 0.5f) return false;
        return true;
    }

    void Emit(TextSettings settings, TextLayout output)
    {
        // Preferred sizes cover all lines, including those truncation drops below.
        var all = _lines[^1];
        output.PreferredWidth = _naturalWidth;
        output.PreferredHeight = all.BaselineFromTop + all.Descent;

        var count = _lines.Count;
        // Truncation drops whole lines from the bottom, with the same half-pixel tolerance as
        // Fits. The count may reach 0.
        if (settings.VerticalOverflow == VerticalOverflow.Truncate)
        {
            count = 0;
            while (count < _lines.Count && _lines[count].BaselineFromTop + _lines[count].Descent <= settings.Height + 0.5f) count++;
        }
        var blockHeight = count > 0 ? _lines[count - 1].BaselineFromTop + _lines[count - 1].Descent : 0;
        // Alignment encodes row * 3 + column, so 5 means row 1, column 2.
        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        // Height of the block's top edge above the rectangle's bottom. With height 100 and block
        // 40, the middle row gives 70, leaving 30 above and below.
        var top = row switch { 0 => settings.Height, 1 => (settings.Height + blockHeight) / 2, _ => blockHeight };

        for (var l = 0; l < count; l++)
        {
            var line = _lines[l];
            // Column 0, 1 or 2 puts none, half or all of the spare width on the left. Rounding
            // keeps line origins on whole pixels.
            var x = MathF.Round((settings.Width - line.Width) * column * 0.5f);
            var baseline = MathF.Round(top - line.BaselineFromTop);
            var first = output.Characters.Count;
            EmitLine(line, l, x, baseline, settings, output);
            // An empty last line has no character to point at, so it starts at the end of the
            // source.
            var startIndex = line.Start < _shaped.Count ? _shaped[line.Start].SourceIndex : output.SourceLength;
            output.Lines.Add(new TextLine(startIndex, first, output.Characters.Count - first, x, line.Width, baseline, line.Ascent, line.Descent));
        }

        // UVs last: fetching later glyphs may have grown a page under earlier ones.
        output.SetAtlas(settings.Atlas);
        output.RefreshUvs();
    }

    void EmitLine(Line line, int lineIndex, float x, float baseline, TextSettings settings, TextLayout output)
    {
        var shaped = CollectionsMarshal.AsSpan(_shaped);
        var pen = x;
        float basePen = 0, baseAdvance = 0;
        var hasBase = false;
        for (var i = line.Start; i < line.End; i++)
        {
            ref readonly var c = ref shaped[i];
            if (i > line.Start) pen += c.Kern;
            var advance = c.Advance;
            switch (c.Kind)
            {
                // Must precede the general case: a mark with no base falls through to it and is
                // drawn as a base itself. Further marks centre on the same base, since the base
                // values are left alone here.
                case CharKind.Mark when hasBase:
                {
                    var glyph = Fetch(c, settings.Atlas);
                    // Subtracts the bitmap's own centre from the base's centre. Base pen 100 and
                    // advance 20 give 110; offset 2 and width 8 give 6, so the mark's pen is 104
                    // and its bitmap spans 106 to 114.
                    var centre = basePen + baseAdvance / 2 - (glyph.OffsetX + glyph.PixelRect.Width / 2f);
                    AddQuad(c, glyph, MathF.Round(centre), baseline, settings, output);
                    advance = 0;
                    break;
                }
                case CharKind.Glyph or CharKind.Mark:
                {
                    var glyph = Fetch(c, settings.Atlas);
                    AddQuad(c, glyph, MathF.Round(pen), baseline, settings, output);
                    (basePen, baseAdvance, hasBase) = (pen, advance, true);
                    break;
                }
                case CharKind.Space:
                    // A mark after a space or quad no longer attaches to the earlier glyph.
                    // Invisible characters do not clear the base.
                    hasBase = false;
                    if (settings.QuadPerCharacter) AddSlot(c, pen, advance, 0, baseline, settings, output);
                    break;
                case CharKind.Quad:
                    hasBase = false;
                    if (settings.QuadPerCharacter) AddSlot(c, pen, advance, c.Style.QuadSize, baseline, settings, output);
                    break;
            }
            // Records the unrounded pen, whereas glyph quads are snapped to whole pixels, so
            // rounding does not build up along the line.
            output.Characters.Add(new TextCharInfo(c.SourceIndex, c.SourceLength, pen, advance, lineIndex, c.Kind is CharKind.Space or CharKind.Newline));
            pen += advance;
        }
    }

    static AtlasGlyph Fetch(in Shaped c, GlyphAtlas atlas) =>
        c.Glyph.Font is { } font ? atlas.GetGlyph(font, c.Glyph.GlyphIndex, c.Size, c.Glyph.SyntheticBold) : atlas.GetMissingGlyph(c.Size);

    void AddQuad(in Shaped c, AtlasGlyph glyph, float penX, float baseline, TextSettings settings, TextLayout output)
    {
        // A blank glyph yields no quad unless the settings ask for one per character.
        if (glyph.IsBlank)
        {
            if (settings.QuadPerCharacter) AddSlot(c, penX, c.Advance, 0, baseline, settings, output);
            return;
        }
        var color = ColorOf(c, settings);
        var position = new Rect(penX + glyph.OffsetX, baseline + glyph.OffsetY, glyph.PixelRect.Width, glyph.PixelRect.Height);
        output.AddGlyph(new GlyphQuad(position, default, glyph.Page, color, c.SourceIndex, baseline, c.Italic ? TextSettings.ItalicShear : 0, c.Glyph.IsMissing), glyph);
    }

    // A quad without a page over a character's advance, standing on the baseline.
    static void AddSlot(in Shaped c, float penX, float advance, float height, float baseline, TextSettings settings, TextLayout output) =>
        output.AddGlyph(new GlyphQuad(new Rect(penX, baseline, advance, height), default, -1, ColorOf(c, settings), c.SourceIndex, baseline, 0, false),
            new AtlasGlyph(-1, default, 0, 0));

    /// <summary>
    /// A colour tag replaces the colour but multiplies the alpha, so fading the settings colour
    /// fades tagged text too.
    /// </summary>
    static Color32 ColorOf(in Shaped c, TextSettings settings) =>
        c.Style.Color is { } tag ? tag with { A = tag.A * settings.Color.A } : settings.Color;
}
