/*
 * Appends boxes, tubes, cones and lumps to a mesh that may already hold other shapes. Each method
 * adds vertices first and then joins them by index through MeshData, which picks the winding from
 * the vertex normals. So the normals given here decide which side is the front, and corner order
 * only has to go round the face. Vertices are doubled wherever one position needs two normals or
 * two texture coordinates. Cone and Lump take their irregularity from Noise by seed.
 */
using System.Numerics;
using KernoWorldMaker.Land;

namespace KernoWorldMaker.Geometry;

/// <summary>The solids the props are made of, added to a mesh in place; texture coordinates in metres.</summary>
public static class Shapes
{
    /// <summary>An upright box standing on <paramref name="foot"/>, turned by <paramref name="yaw"/> radians.</summary>
    public static void Box(MeshData mesh, Vector3 foot, Vector3 size, float yaw = 0)
    {
        // Turns first, then moves; the other order would swing the foot around the mesh's origin.
        var turn = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(foot);
        var half = size / 2;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Up crossed with a vertical normal is zero and cannot be normalized, so top and
            // bottom take the x axis instead.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
            var v = Vector3.Cross(n, u);
            var corners = new int[4];
            for (var k = 0; k < 4; k++)
            {
                // k = 0 to 3 gives (-,-), (+,-), (+,+), (-,+), walking round the face as Quad
                // needs; a crossed order would fold it.
                var su = k is 1 or 2 ? 1 : -1;
                var sv = k >= 2 ? 1 : -1;
                // Scales a corner of the cube from -1 to 1 to the box, then lifts it by half the
                // height so the base rests on the foot.
                var local = (n + u * su + v * sv) * half + new Vector3(0, half.Y, 0);
                var uv = new Vector2(Vector3.Dot(local, u), Vector3.Dot(local, v) + Vector3.Dot(local, Vector3.UnitY));
                corners[k] = mesh.Vertex(Vector3.Transform(local, turn), Vector3.TransformNormal(n, turn), uv);
            }
            mesh.Quad(corners[0], corners[1], corners[2], corners[3]);
        }
    }

    /// <summary>A tube from <paramref name="foot"/> up <paramref name="height"/>, narrowing to <paramref name="taper"/> of its radius; closed on top.</summary>
    public static void Tube(MeshData mesh, Vector3 foot, float height, float radius, float taper, int sides, float lean = 0)
    {
        var tip = foot + new Vector3(lean, height, lean * 0.5f);
        // One column more than there are sides: the last repeats the first position, so the
        // texture runs on to the full circumference instead of jumping back to 0.
        var rings = new int[2, sides + 1];
        for (var ring = 0; ring < 2; ring++)
            for (var s = 0; s <= sides; s++)
            {
                var angle = MathF.Tau * s / sides;
                var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                var r = ring == 0 ? radius : radius * taper;
                var centre = ring == 0 ? foot : tip;
                // Tilts the normals up by how much the tube narrows per unit of height, 0 when
                // taper is 1. The height must not be 0, and lean is left out.
                var slope = (radius - radius * taper) / height;
                var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
                rings[ring, s] = mesh.Vertex(centre + dir * r, normal, new Vector2(s * MathF.Tau * radius / sides, ring * height));
            }
        for (var s = 0; s < sides; s++) mesh.Quad(rings[0, s], rings[0, s + 1], rings[1, s + 1], rings[1, s]);
        // The cap has its own vertices with upward normals, which keeps the rim a hard edge. The
        // bottom stays open.
        var top = mesh.Vertex(tip, Vector3.UnitY, Vector2.Zero);
        var cap = new int[sides + 1];
        for (var s = 0; s <= sides; s++)
        {
            var angle = MathF.Tau * s / sides;
            cap[s] = mesh.Vertex(tip + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius * taper, Vector3.UnitY, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }
        for (var s = 0; s < sides; s++) mesh.Triangle(top, cap[s], cap[s + 1]);
    }

    /// <summary>A cone of <paramref name="sides"/> from a ring at <paramref name="foot"/> to a point above it.</summary>
    public static void Cone(MeshData mesh, Vector3 foot, float height, float radius, int sides, int seed)
    {
        var tip = mesh.Vertex(foot + new Vector3(0, height, 0), Vector3.UnitY, new Vector2(0.5f, 1));
        var ring = new int[sides + 1];
        // Same positions as ring but facing down, so the skirt's edge is not shaded smoothly into
        // the underside.
        var under = new int[sides + 1];
        for (var s = 0; s <= sides; s++)
        {
            var angle = MathF.Tau * s / sides;
            var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            // s % sides gives the last column the first one's noise; without it the cone would not
            // close at the seam.
            var r = radius * (0.85f + 0.3f * Noise.Lattice(s % sides, 0, seed));
            var droop = -0.25f * height * Noise.Lattice(s % sides, 1, seed) * 0.4f;
            // At right angles to the even slope: going down it is (radius, -height), so outwards
            // is (height, radius). The uneven rim is ignored.
            var normal = Vector3.Normalize(dir * height + new Vector3(0, radius, 0));
            ring[s] = mesh.Vertex(foot + dir * r + new Vector3(0, droop, 0), normal, new Vector2(s / (float)sides * 2, 0));
            under[s] = mesh.Vertex(foot + dir * r + new Vector3(0, droop, 0), -Vector3.UnitY, new Vector2(dir.X, dir.Z) * r);
        }
        // Raised by 12% of the height, so the underside is a shallow hollow rather than flat.
        var centre = mesh.Vertex(foot + new Vector3(0, height * 0.12f, 0), -Vector3.UnitY, Vector2.Zero);
        for (var s = 0; s < sides; s++)
        {
            mesh.Triangle(tip, ring[s], ring[s + 1]);
            mesh.Triangle(centre, under[s + 1], under[s]);
        }
    }

    /// <summary>A lumpy ball of <paramref name="radius"/> squashed by <paramref name="scale"/>, bumps from the noise of <paramref name="seed"/>.</summary>
    public static void Lump(MeshData mesh, Vector3 centre, Vector3 scale, float roughness, int seed, int rings = 8, int sides = 12)
    {
        // Indices below are computed, not taken from Vertex, so they must start after what the
        // mesh already holds, as when the oak crown adds three lumps.
        var first = mesh.Positions.Count;
        var points = new Vector3[(rings + 1) * (sides + 1)];
        for (var ring = 0; ring <= rings; ring++)
            for (var s = 0; s <= sides; s++)
            {
                var theta = MathF.PI * ring / rings;
                var phi = MathF.Tau * (s % sides) / sides;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                // Noise is sampled by direction, so vertices that meet at a pole or the seam move
                // together and leave no crack. For noise from 0 to 1, roughness 0.28 gives factors
                // from 0.72 to 1.28.
                var bump = 1 + roughness * (Noise.Value(dir.X * 2.1f + 5, dir.Z * 2.1f + dir.Y * 1.7f + 5, seed) - 0.5f) * 2;
                points[ring * (sides + 1) + s] = centre + dir * scale * bump;
            }
        for (var ring = 0; ring <= rings; ring++)
            for (var s = 0; s <= sides; s++)
            {
                var p = points[ring * (sides + 1) + s];
                // Dividing by the squared scale gives an ellipsoid's normal, which plain p -
                // centre would not on a squashed shape. No part of scale may be 0.
                var n = Vector3.Normalize((p - centre) / (scale * scale));
                mesh.Vertex(p, n, new Vector2(s / (float)sides * 3, ring / (float)rings * 2));
            }
        for (var ring = 0; ring < rings; ring++)
            for (var s = 0; s < sides; s++)
            {
                // a is on this ring and b straight below it, one row of sides + 1 further: with 12
                // sides and first = 0, ring 1 and s = 2 give 15 and 28.
                var a = first + ring * (sides + 1) + s;
                var b = a + sides + 1;
                // On the first ring a and a + 1 are the same pole point, and on the last b and b +
                // 1 are, so the triangle without area is skipped.
                if (ring > 0) mesh.Triangle(a, a + 1, b);
                if (ring < rings - 1) mesh.Triangle(a + 1, b + 1, b);
            }
    }
}
