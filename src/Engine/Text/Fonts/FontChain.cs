namespace KernoEngine.Text;

/// <summary>A regular face and, optionally, its bold face.</summary>
public sealed record FontChainEntry(Font Regular, Font? Bold = null);

/// <summary>Where a code point is drawn from; no font means the missing-glyph box.</summary>
public readonly record struct ResolvedGlyph(Font? Font, int GlyphIndex, bool SyntheticBold)
{
    public bool IsMissing => Font is null;
}

/// <summary>
/// Fonts tried in order for each code point. Line metrics come from the first font so mixed-script lines keep
/// one rhythm.
/// </summary>
public sealed class FontChain
{
    // Used when the chain is empty, so text still lays out (as missing boxes).
    static readonly FontVerticalMetrics FallbackMetrics = new(0.8f, 0.2f, 0.1f);

    readonly FontChainEntry[] _entries;

    public FontChain(IEnumerable<FontChainEntry> entries) => _entries = entries.ToArray();

    public FontChain(params Font[] regularFaces) : this(regularFaces.Select(f => new FontChainEntry(f))) { }

    public IReadOnlyList<FontChainEntry> Entries => _entries;

    public Font? Primary => _entries.Length > 0 ? _entries[0].Regular : null;

    public FontVerticalMetrics GetVerticalMetrics(float pixelSize) =>
        Primary?.GetVerticalMetrics(pixelSize)
        ?? new FontVerticalMetrics(FallbackMetrics.Ascent * pixelSize, FallbackMetrics.Descent * pixelSize, FallbackMetrics.LineGap * pixelSize);

    public ResolvedGlyph Resolve(int codePoint, bool bold)
    {
        foreach (var entry in _entries)
        {
            var glyph = entry.Regular.GetGlyphIndex(codePoint);
            if (glyph == 0) continue;
            if (!bold || entry.Regular.IsBold) return new ResolvedGlyph(entry.Regular, glyph, false);
            var boldGlyph = entry.Bold?.GetGlyphIndex(codePoint) ?? 0;
            return boldGlyph != 0 ? new ResolvedGlyph(entry.Bold, boldGlyph, false) : new ResolvedGlyph(entry.Regular, glyph, true);
        }
        return default;
    }
}
