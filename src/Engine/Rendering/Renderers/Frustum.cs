using System.Numerics;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>The six planes of a world-to-clip matrix (GL clip space), normals pointing inwards.</summary>
public readonly struct Frustum
{
    readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 worldToClip)
    {
        var m = worldToClip;
        // Row-vector matrices: clip = (x, y, z, 1) * M, so each clip coordinate is a column of M.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = cw + cx;
        _right = cw - cx;
        _bottom = cw + cy;
        _top = cw - cy;
        _near = cw + cz;
        _far = cw - cz;
    }

    /// <summary>Writes the six planes (left, right, bottom, top, near, far), normalised, normals pointing inwards.</summary>
    public void GetPlanes(Span<Plane> planes)
    {
        ReadOnlySpan<Vector4> all = [_left, _right, _bottom, _top, _near, _far];
        for (var i = 0; i < all.Length; i++) planes[i] = Plane.Normalize(new Plane(all[i]));
    }

    /// <summary>Whether the box reaches the inner side of every plane, as with <see cref="GetPlanes"/>' planes.</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        foreach (var plane in planes)
            if (!Inside(new Vector4(plane.Normal, plane.D), bounds)) return false;
        return true;
    }

    public bool Intersects(Bounds bounds) =>
        Inside(_left, bounds) && Inside(_right, bounds) && Inside(_bottom, bounds) && Inside(_top, bounds) && Inside(_near, bounds) && Inside(_far, bounds);

    /// <summary>
    /// Whether the box, swept without end along <paramref name="direction"/>, may reach inside: each plane leaves a
    /// range of the sweep on its inner side, and the ranges must overlap. A shadow caster's shadow can fall inside
    /// the frustum only if this holds.
    /// </summary>
    public bool IntersectsSwept(Bounds bounds, Vector3 direction)
    {
        float from = 0, to = float.PositiveInfinity;
        foreach (var plane in (ReadOnlySpan<Vector4>)[_left, _right, _bottom, _top, _near, _far])
        {
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            // Signed distance of the box's innermost corner, and how fast the sweep changes it.
            var distance = Vector3.Dot(normal, bounds.Center) + plane.W + Vector3.Dot(Vector3.Abs(normal), bounds.Extents);
            var rate = Vector3.Dot(normal, direction);
            if (rate > 0) from = MathF.Max(from, -distance / rate);
            else if (rate < 0) to = MathF.Min(to, -distance / rate);
            else if (distance < 0) return false;
            if (from > to) return false;
        }
        return true;
    }

    public bool Intersects(Vector3 center, float radius)
    {
        foreach (var plane in (ReadOnlySpan<Vector4>)[_left, _right, _bottom, _top, _near, _far])
        {
            var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
            if (Vector4.Dot(plane, new Vector4(center, 1)) < -radius * length) return false;
        }
        return true;
    }

    static bool Inside(Vector4 plane, Bounds bounds)
    {
        var normal = new Vector3(plane.X, plane.Y, plane.Z);
        var reach = Vector3.Dot(Vector3.Abs(normal), bounds.Extents);
        return Vector3.Dot(normal, bounds.Center) + plane.W >= -reach;
    }
}
