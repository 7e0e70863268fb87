namespace KernoEngine.Graphics;

/// <summary>The shapes <see cref="PrimitiveMeshes"/> builds, by name for view files.</summary>
public enum PrimitiveShape
{
    Plane,
    Box,
    Sphere,
    Cap,
}
