using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>
/// Everything a layout depends on besides the text. Value equality lets a widget skip re-layout when
/// nothing changed. Sizes are em sizes in pixels; Width and Height are the rectangle the text is placed in.
/// </summary>
public sealed record TextSettings
{
    public required FontChain Fonts { get; init; }

    public required GlyphAtlas Atlas { get; init; }

    public int FontSize { get; init; } = 14;

    public FontStyle Style { get; init; }

    public Color Color { get; init; } = Color.White;

    public bool RichText { get; init; } = true;

    public float Width { get; init; }

    public float Height { get; init; }

    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;

    public HorizontalOverflow HorizontalOverflow { get; init; } = HorizontalOverflow.Wrap;

    public VerticalOverflow VerticalOverflow { get; init; } = VerticalOverflow.Truncate;

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Picks the largest size in [BestFitMinSize, BestFitMaxSize] at which the text fits the rectangle.</summary>
    public bool BestFit { get; init; }

    public int BestFitMinSize { get; init; } = 10;

    public int BestFitMaxSize { get; init; } = 40;

    /// <summary>
    /// Emit a quad for every character of the shown lines but line breaks, so quad i draws character i: spaces,
    /// blank glyphs and inline-image slots get quads without a page (<see cref="GlyphQuad.Page"/> −1).
    /// </summary>
    public bool QuadPerCharacter { get; init; }

    /// <summary>Horizontal slant of italic glyphs, in pixels per pixel of height above the baseline.</summary>
    public const float ItalicShear = 0.2f;
}
