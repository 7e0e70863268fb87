/*
 * Builds two meshes around the origin, scaled in layout but not in stone size by the radius: first
 * the floor slabs, then columns and blocks. Noise seeds vary gaps, heights and tilts. As an
 * iterator, it makes the stones only after the floor is taken.
 */
using System.Numerics;
using KernoWorldMaker.Land;

namespace KernoWorldMaker.Geometry;

/// <summary>The ruins on the eastern hill, around their centre: a paved floor, a ring of broken columns and fallen blocks.</summary>
public static class RuinsMeshes
{
    public const string Floor = "Ruins Floor";
    public const string Stones = "Ruins Stones";

    public static IEnumerable<MeshData> Build(float radius)
    {
        var floor = new MeshData(Floor);
        var slab = 1.6f;
        // Truncated: radius 12 gives 5, so 11 by 11 cells reaching 8 from the centre; a small
        // radius leaves one cell.
        var extent = (int)(radius * 0.7f / slab);
        for (var i = -extent; i <= extent; i++)
            for (var j = -extent; j <= extent; j++)
            {
                if (Noise.Lattice(i, j, 81) < 0.18f) continue;
                var lift = 0.08f * Noise.Lattice(i, j, 82);
                // The top lies 0.1 plus lift above the ground, and slabs are 0.08 short of their
                // cell, which leaves the joints.
                Shapes.Box(floor, new Vector3(i * slab, -0.3f + lift, j * slab), new Vector3(slab - 0.08f, 0.4f, slab - 0.08f), 0.04f * (Noise.Lattice(i, j, 83) - 0.5f));
            }
        yield return floor;

        var stones = new MeshData(Stones);
        const int columns = 10;
        for (var c = 0; c < columns; c++)
        {
            var angle = MathF.Tau * c / columns;
            var at = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius * 0.55f;
            var height = 1.2f + 3.6f * Noise.Lattice(c, 0, 84);
            Shapes.Box(stones, at, new Vector3(1.3f, 0.5f, 1.3f), angle);
            // The shaft starts at 0.5, exactly on top of its base block.
            Shapes.Tube(stones, at + new Vector3(0, 0.5f, 0), height, 0.45f, 0.85f, 10);
            if (Noise.Lattice(c, 1, 84) > 0.5f)
                Shapes.Box(stones, at + new Vector3(1.6f, 0, 0.8f), new Vector3(0.8f, 0.7f, 1.9f), angle + 0.7f);
        }
        Shapes.Box(stones, new Vector3(0, 0.1f, 0), new Vector3(2.6f, 1.0f, 1.4f), 0.3f);
        // Starts at 1.1, where the block below ends, with the same turn so the edges stay
        // parallel.
        Shapes.Box(stones, new Vector3(0, 1.1f, 0), new Vector3(2.2f, 0.25f, 1.2f), 0.3f);
        yield return stones;
    }
}
