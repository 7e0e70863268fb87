namespace KernoEngine.Graphics;

/// <summary>The six faces of a cube map, in the order GL numbers them.</summary>
public enum CubemapFace
{
    PositiveX,
    NegativeX,
    PositiveY,
    NegativeY,
    PositiveZ,
    NegativeZ,
}
