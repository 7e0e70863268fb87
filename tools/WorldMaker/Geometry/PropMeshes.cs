/*
 * Builds the prop meshes one at a time, each in its own coordinates with y = 0 at the foot. Build
 * is an iterator, so a mesh is made only when the caller asks for the next one. Solids come from
 * Shapes, while the water disc and the grass blades place their vertices directly. The name
 * helpers give the names Build puts on the meshes, so code that refers to a prop should get its
 * name from them. Wall count and lengths and the lake's radius come from the layout; other sizes
 * and the noise seeds are fixed here.
 */
using System.Numerics;
using KernoWorldMaker.Land;

namespace KernoWorldMaker.Geometry;

/// <summary>The world's props, each a mesh around its own foot: rocks, two kinds of tree, the ruined walls, the lake's surface and a grass clump.</summary>
public static class PropMeshes
{
    /// <summary>
    /// Build makes kinds 0 to RockKinds - 1, so Rock(kind) names an existing mesh only in that
    /// range.
    /// </summary>
    public const int RockKinds = 3;
    public static readonly string[] TreeKinds = ["Pine", "Oak"];

    public static string Rock(int kind) => $"Rock {kind}";
    public static string Trunk(string tree) => $"{tree} Trunk";
    public static string Crown(string tree) => $"{tree} Crown";
    /// <summary>
    /// Takes a zero-based index but names from one: Wall(0) is "Wall Piece 1", whereas Rock(0) is
    /// "Rock 0".
    /// </summary>
    public static string Wall(int index) => $"Wall Piece {index + 1}";
    public const string WaterSurface = "Water Surface";
    public const string GrassClump = "Grass Clump";

    public static IEnumerable<MeshData> Build(WorldLayout layout)
    {
        for (var k = 0; k < RockKinds; k++)
        {
            var rock = new MeshData(Rock(k));
            // Half-sizes for kinds 0, 1 and 2 are (1.1, 0.75, 0.9), (1.4, 0.95, 1.15) and (1.7,
            // 0.75, 1.4). The centre is only 0.25 up, so the underside sinks below the foot.
            Shapes.Lump(rock, new Vector3(0, 0.25f, 0), new Vector3(1.1f + 0.3f * k, 0.75f + 0.2f * (k % 2), 0.9f + 0.25f * k), 0.28f, 31 + k * 7);
            yield return rock;
        }
        var pineTrunk = new MeshData(Trunk("Pine"));
        Shapes.Tube(pineTrunk, Vector3.Zero, 2.4f, 0.22f, 0.6f, 7);
        yield return pineTrunk;
        var pineCrown = new MeshData(Crown("Pine"));
        // Tiers start at 1.4, 2.65, 3.9 and 5.15 and shrink upwards. Each starts below the tip of
        // the one before (the first ends at 4.0), so no gap shows between them, and the 2.4 high
        // trunk ends inside the first.
        for (var tier = 0; tier < 4; tier++)
            Shapes.Cone(pineCrown, new Vector3(0, 1.4f + tier * 1.25f, 0), 2.6f - tier * 0.3f, 2.1f - tier * 0.42f, 9, 41 + tier);
        yield return pineCrown;
        var oakTrunk = new MeshData(Trunk("Oak"));
        Shapes.Tube(oakTrunk, Vector3.Zero, 3.2f, 0.32f, 0.55f, 8, 0.15f);
        // A thinner limb from inside the trunk; its lean brings the end to (0.95, 3.8, 0.45),
        // within the crown's second lump.
        Shapes.Tube(oakTrunk, new Vector3(0.05f, 2.2f, 0), 1.6f, 0.14f, 0.5f, 6, 0.9f);
        yield return oakTrunk;
        var oakCrown = new MeshData(Crown("Oak"));
        Shapes.Lump(oakCrown, new Vector3(0.1f, 4.4f, 0.1f), new Vector3(2.4f, 1.9f, 2.3f), 0.3f, 51);
        Shapes.Lump(oakCrown, new Vector3(1.2f, 3.8f, 0.4f), new Vector3(1.5f, 1.3f, 1.5f), 0.3f, 52);
        Shapes.Lump(oakCrown, new Vector3(-0.9f, 3.9f, -0.8f), new Vector3(1.6f, 1.3f, 1.4f), 0.3f, 53);
        yield return oakCrown;
        for (var w = 0; w < layout.Walls.Count; w++) yield return RuinedWall(Wall(w), layout.Walls[w].Length, 61 + w);
        yield return Disc(WaterSurface, layout.Lake.Radius + 2.5f);
        yield return Clump();
    }

    /// <summary>A wall along x centred on its foot: blocks of uneven height, the top broken away towards one end.</summary>
    static MeshData RuinedWall(string name, float length, int seed)
    {
        var wall = new MeshData(name);
        const float block = 0.5f;
        // A length of 4.3 gives 9 blocks covering 4.5, so the far end overshoots by 0.2. A length
        // of 0.25 or less gives an empty mesh.
        var count = (int)MathF.Round(length / block);
        for (var b = 0; b < count; b++)
        {
            var t = (b + 0.5f) / count;
            // t runs along the wall and is squared, so the top drops slowly, then faster: with 8
            // blocks, from about 2.59 to 1.28 before noise.
            var height = 2.6f - 1.5f * t * t + 0.7f * (Noise.Lattice(b, 0, seed) - 0.5f);
            var x = -length / 2 + (b + 0.5f) * block;
            // The box starts 0.4 below the foot and is 0.4 taller, so its top stays at height
            // while its base is sunk into the ground.
            Shapes.Box(wall, new Vector3(x, -0.4f, 0), new Vector3(block, height + 0.4f, 0.7f + 0.08f * Noise.Lattice(b, 1, seed)));
        }
        return wall;
    }

    /// <summary>
    /// A flat disc at y = 0 of four rings around a centre vertex. Texture coordinates map
    /// -radius..radius to 0..1 on both axes.
    /// </summary>
    static MeshData Disc(string name, float radius)
    {
        var disc = new MeshData(name);
        const int sides = 48, rings = 4;
        var centre = disc.Vertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        var previous = new int[sides];
        for (var ring = 1; ring <= rings; ring++)
        {
            var current = new int[sides];
            for (var s = 0; s < sides; s++)
            {
                var angle = MathF.Tau * s / sides;
                var p = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius * ring / rings;
                current[s] = disc.Vertex(p, Vector3.UnitY, new Vector2(p.X, p.Z) / (2 * radius) + new Vector2(0.5f));
            }
            for (var s = 0; s < sides; s++)
            {
                // The last side wraps to vertex 0. No doubled seam is needed, because the texture
                // coordinates come from position, not angle.
                var n = (s + 1) % sides;
                // The innermost ring has no ring inside it to join, so it fans out from the
                // centre.
                if (ring == 1) disc.Triangle(centre, current[s], current[n]);
                else disc.Quad(previous[s], previous[n], current[n], current[s]);
            }
            previous = current;
        }
        return disc;
    }

    /// <summary>Seven blades leaning out from a spot; texture v from root (0) to tip (1) so only the tips sway.</summary>
    static MeshData Clump()
    {
        var clump = new MeshData(GrassClump);
        for (var b = 0; b < 7; b++)
        {
            var angle = MathF.Tau * b / 7 + 0.4f * Noise.Lattice(b, 0, 71);
            var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            // Horizontal and at right angles to the lean: half the blade's width, so 0.09 across
            // at the root and 0.0135 at the tip.
            var side = new Vector3(-dir.Z, 0, dir.X) * 0.045f;
            var root = dir * (0.06f + 0.12f * Noise.Lattice(b, 1, 71));
            var height = 0.45f + 0.3f * Noise.Lattice(b, 2, 71);
            var tip = root + dir * 0.18f + new Vector3(0, height, 0);
            // One normal for the whole blade, about 27 degrees off vertical towards its lean,
            // rather than the blade's true face normal.
            var normal = Vector3.Normalize(Vector3.UnitY * 2 + dir);
            int a = clump.Vertex(root - side, normal, new Vector2(0, 0)), c = clump.Vertex(root + side, normal, new Vector2(1, 0));
            int d = clump.Vertex(tip + side * 0.15f, normal, new Vector2(1, 1)), e = clump.Vertex(tip - side * 0.15f, normal, new Vector2(0, 1));
            clump.Quad(a, c, d, e);
        }
        return clump;
    }
}
