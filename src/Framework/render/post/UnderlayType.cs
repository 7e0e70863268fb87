namespace Prismel;

/// <summary>Whether a text look has an underlay, and whether it lies under the glyphs or inside them.</summary>
public enum UnderlayType
{
    Off = 0,
    On = 1,
    Inner = 2,
}
