using System.Numerics;
using KernoWorldMaker.Land;

namespace KernoWorldMaker.Geometry;

/// <summary>
/// The ground as a grid over the whole square, split into tiles of dry land (first texture coordinates over the
/// whole square for the splat control map, second ones over the tile for its share of the lightmap) and the lake
/// bed under the water.
/// </summary>
public static class TerrainMeshes
{
    public const int Tiles = 2;
    public const int CellsPerTile = 80;
    const float BedReach = 0.25f;

    public const string LakeBedName = "Lake Bed";

    public static string TileName(int i, int j) => $"Terrain {j * Tiles + i}";

    public static IEnumerable<MeshData> Build(HeightField field)
    {
        var size = field.Layout.Size;
        var cells = Tiles * CellsPerTile;
        var step = size / cells;
        Vector3 At(int i, int j) { float x = -field.Half + i * step, z = -field.Half + j * step; return new(x, field.Height(x, z), z); }
        var water = field.Layout.WaterLevel;
        var bed = new MeshData(LakeBedName);
        var bedVertices = new Dictionary<(int, int), int>();
        int BedVertex(int i, int j)
        {
            if (bedVertices.TryGetValue((i, j), out var v)) return v;
            var p = At(i, j);
            return bedVertices[(i, j)] = bed.Vertex(p, field.Normal(p.X, p.Z), new Vector2(p.X / size + 0.5f, p.Z / size + 0.5f));
        }
        for (var tj = 0; tj < Tiles; tj++)
            for (var ti = 0; ti < Tiles; ti++)
            {
                var tile = new MeshData(TileName(ti, tj));
                for (var j = 0; j <= CellsPerTile; j++)
                    for (var i = 0; i <= CellsPerTile; i++)
                    {
                        var p = At(ti * CellsPerTile + i, tj * CellsPerTile + j);
                        tile.Vertex(p, field.Normal(p.X, p.Z), new Vector2(p.X / size + 0.5f, p.Z / size + 0.5f));
                        tile.UV1.Add(new Vector2(i / (float)CellsPerTile, j / (float)CellsPerTile));
                    }
                for (var j = 0; j < CellsPerTile; j++)
                    for (var i = 0; i < CellsPerTile; i++)
                    {
                        int a = j * (CellsPerTile + 1) + i, b = a + 1, c = a + CellsPerTile + 1, d = c + 1;
                        float[] heights = [tile.Positions[a].Y, tile.Positions[b].Y, tile.Positions[c].Y, tile.Positions[d].Y];
                        // The dry land reaches a little under the water and the bed a little over it, so no gap shows at the shore.
                        if (heights.Max() > water - BedReach) tile.Quad(a, b, d, c);
                        if (heights.Min() < water + BedReach)
                        {
                            int gi = ti * CellsPerTile + i, gj = tj * CellsPerTile + j;
                            bed.Quad(BedVertex(gi, gj), BedVertex(gi + 1, gj), BedVertex(gi + 1, gj + 1), BedVertex(gi, gj + 1));
                        }
                    }
                yield return tile;
            }
        yield return bed;
    }

    /// <summary>The lightmap's scale and offset for a tile: its quarter of the one lightmap over the square.</summary>
    public static Vector4 LightmapScaleOffset(int i, int j) => new(1f / Tiles, 1f / Tiles, (float)i / Tiles, (float)j / Tiles);
}
