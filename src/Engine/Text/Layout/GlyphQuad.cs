using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>
/// One glyph to draw: position in pixels relative to the text rectangle (origin lower-left, y up), its atlas
/// page and UVs, colour, and the source index of the character it draws. Italic glyphs lean by
/// <see cref="Shear"/> around <see cref="Baseline"/>; use the corner properties to build vertices.
/// </summary>
public readonly record struct GlyphQuad(Rect Position, Rect Uv, int Page, Color32 Color, int CharIndex, float Baseline, float Shear, bool IsMissing)
{
    public Vector2 BottomLeft => Corner(Position.XMin, Position.YMin);
    public Vector2 BottomRight => Corner(Position.XMax, Position.YMin);
    public Vector2 TopLeft => Corner(Position.XMin, Position.YMax);
    public Vector2 TopRight => Corner(Position.XMax, Position.YMax);

    Vector2 Corner(float x, float y) => new(x + Shear * (y - Baseline), y);
}
