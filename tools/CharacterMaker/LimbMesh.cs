/*
 * Turns limb shapes into tubes with rounded ends and collects them in lists that share one vertex
 * numbering. Add lays rings of vertices along the limb's axis, gives each vertex its bone weights
 * through Weigh, joins the rings with triangles and then computes the normals. The five vertex
 * lists grow together, one entry each per vertex, and HeroModel copies them into a glTF primitive.
 */
using System.Numerics;

namespace KernoCharacterMaker;

/// <summary>Vertices and triangles of one material, with four bone weights per vertex.</summary>
public sealed class LimbMesh
{
    /// <summary>
    /// A shape has 3 + 9 + 3 = 15 rings of 15 vertices, which makes 225 vertices and 392 triangles.
    /// </summary>
    const int Sides = 14, Rings = 8, CapRings = 3;
    /// <summary>
    /// The fraction of a limb's length, at either end, over which a neighbouring bone shares the
    /// weight.
    /// </summary>
    const float Blend = 0.22f;
    const float Roundness = 0.9f;

    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> UVs { get; } = [];
    public List<Vector4> Joints { get; } = [];
    public List<Vector4> Weights { get; } = [];
    public List<int> Indices { get; } = [];

    /// <summary>
    /// From and To have to differ, since the axis is divided by its length. Shapes already added
    /// stay untouched.
    /// </summary>
    public void Add(LimbShape shape)
    {
        var axis = shape.To - shape.From;
        var length = axis.Length();
        var dir = axis / length;
        // The reference must not be parallel to the limb, or the cross product below vanishes;
        // near-vertical limbs therefore take X instead of Y.
        var reference = shape.WidthAxis ?? (MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY);
        var v = Vector3.Normalize(Vector3.Cross(dir, reference));
        // This is the reference's direction with its part along the limb removed, so Width is
        // measured towards the reference and Depth across it.
        var u = Vector3.Cross(v, dir);
        // Profile rings: a rounded cap, the tapered tube, a rounded cap; each ring is (distance along the axis, scale).
        var profile = new List<(float At, float Scale)>();
        var cap = (shape.Width + shape.Depth) / 2 * Roundness;
        // The angles are 0, 30 and 60 degrees: a single point at -cap, then scales 0.5 and 0.87.
        // The 90 degree ring is left to the tube, whose first ring has scale 1.
        for (var k = 0; k < CapRings; k++)
        {
            var phi = MathF.PI / 2 * k / CapRings;
            profile.Add((-cap * MathF.Cos(phi), MathF.Sin(phi)));
        }
        for (var k = 0; k <= Rings; k++)
        {
            var t = (float)k / Rings;
            profile.Add((t * length, 1f + (shape.Taper - 1f) * t));
        }
        // Counts down so that the rings continue along the axis and close to a point; the cap
        // shrinks with the taper.
        for (var k = CapRings - 1; k >= 0; k--)
        {
            var phi = MathF.PI / 2 * k / CapRings;
            profile.Add((length + cap * shape.Taper * MathF.Cos(phi), shape.Taper * MathF.Sin(phi)));
        }
        var first = Positions.Count;
        for (var r = 0; r < profile.Count; r++)
        {
            var (at, scale) = profile[r];
            var center = shape.From + dir * at;
            // The extra column repeats the first one's position with U = 1 instead of 0, so a
            // texture does not run backwards across the last strip.
            for (var s = 0; s <= Sides; s++)
            {
                var angle = MathF.Tau * s / Sides;
                var offset = u * (MathF.Cos(angle) * shape.Width * scale) + v * (MathF.Sin(angle) * shape.Depth * scale);
                Positions.Add(center + offset);
                // Starts at zero because SmoothNormals adds the triangles' normals to it.
                Normals.Add(Vector3.Zero);
                UVs.Add(new Vector2((float)s / Sides, (float)r / (profile.Count - 1)));
                // Cap rings lie beyond the axis ends, so clamping gives them the weights of the
                // nearest end.
                var (joints, weights) = Weigh(shape, Math.Clamp(at / length, 0f, 1f));
                Joints.Add(joints);
                Weights.Add(weights);
            }
        }
        var start = Indices.Count;
        for (var r = 0; r < profile.Count - 1; r++)
            for (var s = 0; s < Sides; s++)
            {
                // The vertex at ring r and column s; b is the same column one ring further on.
                var a = first + r * (Sides + 1) + s;
                var b = a + Sides + 1;
                Indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        FaceOutwards(shape.From, dir, start);
        SmoothNormals(first, start);
    }

    /// <summary>The shape's bone, shading half into the parent at the start and half into the child at the end.</summary>
    static (Vector4 Joints, Vector4 Weights) Weigh(LimbShape shape, float t)
    {
        var own = HeroSkeleton.Index(shape.Bone);
        if (shape.Parent is { } parent && t < Blend)
        {
            // Falls from 0.5 at the joint to 0 at t = 0.22, for example 0.25 at 0.11. Where two
            // limbs meet and name each other, both ends get the same half-and-half weights and so
            // move together.
            var share = 0.5f * (1f - t / Blend);
            return (new Vector4(own, HeroSkeleton.Index(parent), 0, 0), new Vector4(1f - share, share, 0, 0));
        }
        if (shape.Child is { } child && t > 1f - Blend)
        {
            var share = 0.5f * (t - (1f - Blend)) / Blend;
            return (new Vector4(own, HeroSkeleton.Index(child), 0, 0), new Vector4(1f - share, share, 0, 0));
        }
        // Unused slots name joint 0 with weight 0; the four weights sum to 1 in every case.
        return (new Vector4(own, 0, 0, 0), new Vector4(1, 0, 0, 0));
    }

    /// <summary>glTF's front faces wind counter-clockwise; turn the tube's triangles so they face away from its axis.</summary>
    void FaceOutwards(Vector3 origin, Vector3 dir, int start)
    {
        var (a, b, c) = (Positions[Indices[start]], Positions[Indices[start + 1]], Positions[Indices[start + 2]]);
        var centroid = (a + b + c) / 3;
        var onAxis = origin + dir * Vector3.Dot(centroid - origin, dir);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), centroid - onAxis) >= 0) return;
        for (var i = start; i < Indices.Count; i += 3) (Indices[i + 1], Indices[i + 2]) = (Indices[i + 2], Indices[i + 1]);
    }

    /// <summary>
    /// Normals follow the winding, so the index order has to be final before this call.
    /// </summary>
    void SmoothNormals(int firstVertex, int start)
    {
        for (var i = start; i < Indices.Count; i += 3)
        {
            var (a, b, c) = (Indices[i], Indices[i + 1], Indices[i + 2]);
            // Left unnormalized: its length is twice the triangle's area, so larger triangles
            // count for more.
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            Normals[a] += n;
            Normals[b] += n;
            Normals[c] += n;
        }
        // The seam's two columns share positions: give both the same normal.
        for (var at = firstVertex; at < Positions.Count; at += Sides + 1)
        {
            var sum = Normals[at] + Normals[at + Sides];
            Normals[at] = Normals[at + Sides] = sum;
        }
        // Normalizing a zero vector gives NaN, so a sum of length 1e-6 or less becomes straight up
        // instead.
        for (var i = firstVertex; i < Positions.Count; i++)
            Normals[i] = Normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(Normals[i]) : Vector3.UnitY;
    }
}
