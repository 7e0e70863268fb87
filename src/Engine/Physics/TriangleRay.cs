using System.Numerics;

namespace KernoEngine.Physics;

/// <summary>
/// A ray against one triangle of a mesh collider, meeting it on its edges and corners too: the physics library's own
/// test lets a ray through where neighbouring triangles meet, so a ray straight down onto a grid's corner or diagonal
/// would fall through the ground.
/// </summary>
static class TriangleRay
{
    /// <summary>How far outside its edges, as a share of the triangle, a ray still counts as meeting it.</summary>
    const float EdgeTolerance = 1e-5f;

    /// <summary>
    /// Where the ray from <paramref name="origin"/> along the unit <paramref name="direction"/> meets the triangle from
    /// the side its corners <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> turn counter-clockwise on,
    /// the only side the library meets a triangle from.
    /// </summary>
    public static bool Cast(Vector3 a, Vector3 b, Vector3 c, Vector3 origin, Vector3 direction, out Vector3 normal, out float distance)
    {
        normal = default;
        distance = 0;
        var ab = b - a;
        var ac = c - a;
        var p = Vector3.Cross(direction, ac);
        var determinant = Vector3.Dot(ab, p);
        if (!(determinant > 0)) return false;
        var s = origin - a;
        var u = Vector3.Dot(s, p) / determinant;
        if (u < -EdgeTolerance || u > 1 + EdgeTolerance) return false;
        var q = Vector3.Cross(s, ab);
        var v = Vector3.Dot(direction, q) / determinant;
        if (v < -EdgeTolerance || u + v > 1 + EdgeTolerance) return false;
        distance = Vector3.Dot(ac, q) / determinant;
        if (distance < 0) return false;
        normal = Vector3.Normalize(Vector3.Cross(ab, ac));
        return true;
    }
}
