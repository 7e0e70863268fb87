using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace Prismel.WeaponTrail;

/// <summary>Recorded sections of a trail: world positions of each section's shape points.</summary>
internal interface ITrailSections
{
    int SectionCount { get; }
    Vector3 Point(int section, int point);
}

/// <summary>
/// The ribbon mesh both trail generators share: M slots of P vertices (slot 0 the head, the newest end), and its
/// rebuild that spreads the M slots evenly over the gaps between the recorded sections.
/// </summary>
internal static class TrailRibbon
{
    /// <summary>All-zero vertices, UVs along and across the ribbon, the triangles between neighbouring slots; colours when given.</summary>
    public static Vector3[] Build(Mesh mesh, int sections, int points, Color32[]? colors)
    {
        var vertices = new Vector3[sections * points];
        var uvs = new Vector2[vertices.Length];
        for (var s = 0; s < sections; s++)
            for (var j = 0; j < points; j++)
                uvs[s * points + j] = new Vector2(sections > 1 ? (float)s / (sections - 1) : 0, points > 1 ? (float)j / (points - 1) : 0);
        var triangles = new int[6 * Math.Max(0, sections - 1) * Math.Max(0, points - 1)];
        var at = 0;
        for (var s = 0; s + 1 < sections; s++)
            for (var j = 0; j + 1 < points; j++)
            {
                int here = s * points + j, next = (s + 1) * points + j;
                (triangles[at], triangles[at + 1], triangles[at + 2]) = (here, here + 1, next);
                (triangles[at + 3], triangles[at + 4], triangles[at + 5]) = (next, here + 1, next + 1);
                at += 6;
            }
        mesh.Clear();
        mesh.MarkDynamic();
        mesh.SetVertices(vertices);
        if (colors is not null) mesh.SetColors(colors);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        return vertices;
    }

    /// <summary>
    /// Writes the ribbon through <paramref name="sections"/> into <paramref name="vertices"/> in <paramref name="trail"/>'s
    /// space and hands them to the mesh; nothing changes with fewer than two sections. Output i goes to slot i when
    /// section 0 is the newest, else to slot M − 1 − i.
    /// </summary>
    public static void Rebuild<T>(T sections, Mesh mesh, Vector3[] vertices, int slots, int points, bool newestFirst, Transform trail)
        where T : ITrailSections
    {
        var n = sections.SectionCount;
        if (n < 2) return;
        var a = slots / (n - 1);
        var c = slots - a * (n - 2);
        var toLocal = trail.WorldToLocal;
        for (var i = 0; i < slots; i++)
        {
            var k = Math.Min(i / a, n - 2);
            var f = k < n - 2 ? (float)(i % a) / a : (float)(i - a * (n - 2)) / c;
            f = Math.Clamp(f, 0f, 1f);
            var slot = newestFirst ? i : slots - 1 - i;
            for (var j = 0; j < points; j++)
                vertices[slot * points + j] = Vector3.Transform(Vector3.Lerp(sections.Point(k, j), sections.Point(k + 1, j), f), toLocal);
        }
        mesh.SetVertices(vertices);
    }
}
