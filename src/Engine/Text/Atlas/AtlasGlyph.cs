using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>
/// A glyph's place in an atlas: page, pixel rectangle (padding excluded), and the rectangle's lower-left corner
/// relative to the pen on the baseline. Blank glyphs (spaces) have no page.
/// </summary>
public readonly record struct AtlasGlyph(int Page, RectInt PixelRect, int OffsetX, int OffsetY)
{
    public bool IsBlank => Page < 0;
}
