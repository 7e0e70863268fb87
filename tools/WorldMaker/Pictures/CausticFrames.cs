using System.Numerics;
using KernoWorldMaker.Land;

namespace KernoWorldMaker.Pictures;

/// <summary>
/// The lake bed's caustics: bright seams along the wavering edges of cells around points that circle through the
/// loop of frames, tiling in both directions and looping in time.
/// </summary>
public static class CausticFrames
{
    const int Cells = 5;

    public static IEnumerable<Picture> Build(int count, int size)
    {
        for (var f = 0; f < count; f++)
        {
            var phase = MathF.Tau * f / count;
            yield return new Picture(size, size).Fill((u, v) =>
            {
                // A whole number of waves across the tile bends the cells' edges without breaking the tiling.
                var bend = new Vector2(MathF.Sin(MathF.Tau * (2 * v + u) + phase), MathF.Sin(MathF.Tau * (3 * u - v) - phase)) * 0.08f;
                var p = (new Vector2(u, v) + bend) * Cells;
                float first = 9, second = 9;
                for (var j = -1; j <= 1; j++)
                    for (var i = -1; i <= 1; i++)
                    {
                        int ci = (int)MathF.Floor(p.X) + i, cj = (int)MathF.Floor(p.Y) + j;
                        int wi = ((ci % Cells) + Cells) % Cells, wj = ((cj % Cells) + Cells) % Cells;
                        var turn = Noise.Lattice(wi, wj, 91) * MathF.Tau;
                        var centre = new Vector2(ci + 0.5f, cj + 0.5f) + 0.3f * new Vector2(MathF.Cos(phase + turn), MathF.Sin(phase + turn));
                        var d = Vector2.Distance(p, centre);
                        if (d < first) (second, first) = (first, d);
                        else if (d < second) second = d;
                    }
                var seam = MathF.Pow(Math.Clamp(1 - (second - first) * 7, 0, 1), 4);
                return new Vector4(seam, seam, seam, 1);
            });
        }
    }
}
