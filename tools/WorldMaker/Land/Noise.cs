namespace KernoWorldMaker.Land;

/// <summary>
/// Smooth value noise from an integer hash, the same on every machine and run. <see cref="Tiled"/> repeats every
/// <c>period</c> lattice cells, so pictures made from it tile without seams.
/// </summary>
public static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A value in [0, 1) for the lattice point.</summary>
    public static float Lattice(int x, int y, int seed) => (Hash(x, y, seed) & 0xffffff) / (float)0x1000000;

    public static float Value(float x, float y, int seed) => Tiled(x, y, 0, seed);

    /// <summary>Value noise in [0, 1]; a period of 0 never repeats.</summary>
    public static float Tiled(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float At(int i, int j) => period > 0 ? Lattice(Wrap(i, period), Wrap(j, period), seed) : Lattice(i, j, seed);
        var top = Lerp(At(x0, y0), At(x0 + 1, y0), sx);
        var bottom = Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), sx);
        return Lerp(top, bottom, sy);
    }

    /// <summary>Octaves of <see cref="Tiled"/>, each twice the frequency and half the weight; about [0, 1].</summary>
    public static float Fractal(float x, float y, int octaves, int period, int seed)
    {
        float sum = 0, weight = 0.5f, total = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += weight * Tiled(x, y, period, seed + o * 101);
            total += weight;
            x *= 2;
            y *= 2;
            period *= 2;
            weight *= 0.5f;
        }
        return sum / total;
    }

    static int Wrap(int v, int period) => ((v % period) + period) % period;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float SmoothStep(float a, float b, float v)
    {
        var t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
