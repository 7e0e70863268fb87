/*
 * Stores a box as centre and half-size and derives its corners on demand; merging takes the
 * extreme corners and converts back through FromMinMax.
 */
using System.Numerics;

namespace KernoEngine.Graphics;

/// <summary>An axis-aligned box by centre and half-size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners 2 and 6 on an axis give centre 4 and half-size 2. The corners are not sorted, so a
    /// min above max gives a negative half-size.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The axis-aligned box around this box moved by <paramref name="matrix"/>.</summary>
    public Bounds Transform(in Matrix4x4 matrix)
    {
        // Only the centre takes the translation. A quarter turn about Z turns half-sizes (1, 2, 3)
        // into (2, 1, 3).
        var center = Vector3.Transform(Center, matrix);
        var e = Extents;
        // Extents of a transformed box: sum of the absolute axis contributions.
        return new Bounds(center, new Vector3(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z));
    }

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>
    /// Boxes that only touch, such as 0 to 2 and 2 to 4, count as intersecting.
    /// </summary>
    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
}
