namespace KernoEngine.Assets;

/// <summary>
/// A sprite entry: a rectangle (x, y, width, height in pixels, origin lower-left) of the texture entry
/// <see cref="Texture"/>, a pivot (fractions of the rectangle), a 9-slice border (left, bottom, right, top) and
/// pixels per unit, and physics shapes (closed paths of [x, y] points in the sprite's local units). Missing values mean
/// the whole texture, a centred pivot, no border, 100 and no shapes.
/// Inside an atlas <see cref="Texture"/> is not used and <see cref="Name"/> is required.
/// </summary>
public sealed record SpriteData(
    string? Texture = null,
    string? Name = null,
    float[]? Rect = null,
    float[]? Pivot = null,
    float[]? Border = null,
    float? PixelsPerUnit = null,
    float[][][]? PhysicsShapes = null);
