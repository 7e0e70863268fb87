/*
 * Builds each picture from a function of the position (u, v) that Picture.Fill runs to get the
 * colour there. For the solid surfaces, noise picks a blend between two colours through Mix, and
 * finer noise or thresholds then darken, brighten or replace it. Rain uses no noise: its colour is
 * fixed and only alpha varies. Each noise layer has its own seed number, so that layers in one
 * picture do not repeat each other's pattern.
 */
using System.Numerics;
using static KernoWorldMaker.Land.Noise;

namespace KernoWorldMaker.Pictures;

/// <summary>Tileable surface pictures made from noise: the four ground layers, bark, leaves, stone and a rain streak.</summary>
public static class SurfacePictures
{
    /// <summary>
    /// The clamp lets callers stretch noise past 0..1 for contrast: with broad * 1.5 - 0.25, noise
    /// below 1/6 gives pure a and above 5/6 pure b.
    /// </summary>
    static Vector4 Mix(Vector3 a, Vector3 b, float t) => new(Vector3.Lerp(a, b, Math.Clamp(t, 0, 1)), 1);

    static float Tiled(float u, float v, float cells, int octaves, int seed) => Fractal(u * cells, v * cells, octaves, (int)cells, seed);

    public static Picture Grass(int size) => new Picture(size, size).Fill((u, v) =>
    {
        var broad = Tiled(u, v, 4, 3, 1);
        // Four times the frequency across as down, which draws the noise out into upright blades.
        var blades = Tiled(u * 4, v, 32, 2, 2);
        var specks = Lattice((int)(u * size), (int)(v * size / 3), 3);
        var c = Mix(new Vector3(0.17f, 0.3f, 0.08f), new Vector3(0.4f, 0.56f, 0.18f), broad * 1.5f - 0.25f);
        // Scaling a Vector4 scales alpha as well, so W is put back to 1 to keep the picture
        // opaque.
        return (c * (0.62f + 0.6f * blades) * (specks > 0.93f ? 1.35f : specks < 0.06f ? 0.6f : 1f)) with { W = 1 };
    });

    public static Picture Meadow(int size) => new Picture(size, size).Fill((u, v) =>
    {
        var broad = Tiled(u, v, 4, 3, 11);
        var straw = Tiled(u * 3, v, 32, 2, 12);
        var c = Mix(new Vector3(0.3f, 0.38f, 0.13f), new Vector3(0.52f, 0.52f, 0.22f), broad * 1.5f - 0.25f) * (0.65f + 0.55f * straw);
        var flower = Tiled(u, v, 48, 1, 13);
        // Flowers replace the ground colour, straw shading included. The 8-cell noise is coarser
        // than the 48-cell flower noise, so neighbouring flowers tend to share a tint.
        if (flower > 0.86f) c = Mix(new Vector3(0.95f, 0.93f, 0.85f), new Vector3(0.95f, 0.78f, 0.2f), Tiled(u, v, 8, 1, 14) * 2 - 0.5f);
        return c with { W = 1 };
    });

    public static Picture Sand(int size) => new Picture(size, size).Fill((u, v) =>
    {
        var ripple = Tiled(u, v, 6, 3, 21);
        var grain = Lattice((int)(u * size * 3), (int)(v * size * 3), 22);
        var c = Mix(new Vector3(0.56f, 0.49f, 0.35f), new Vector3(0.74f, 0.67f, 0.5f), ripple * 1.4f - 0.2f);
        return (c * (0.9f + 0.18f * grain)) with { W = 1 };
    });

    public static Picture Rock(int size) => new Picture(size, size).Fill((u, v) =>
    {
        var body = Tiled(u, v, 4, 4, 31);
        // Distance from the noise's middle value: cracks follow the line where it crosses 0.5,
        // darkened between 0.47 and 0.53.
        var crack = MathF.Abs(Tiled(u, v, 8, 2, 32) - 0.5f);
        var c = Mix(new Vector3(0.34f, 0.33f, 0.31f), new Vector3(0.6f, 0.58f, 0.54f), body * 1.6f - 0.3f);
        var moss = SmoothStep(0.55f, 0.7f, Tiled(u, v, 3, 2, 33));
        c = Vector4.Lerp(c, new Vector4(0.3f, 0.38f, 0.17f, 1), moss * 0.6f);
        return (c * (crack < 0.03f ? 0.55f : 1f)) with { W = 1 };
    });

    public static Picture Bark(int size) => new Picture(size, size).Fill((u, v) =>
    {
        var ridges = Tiled(u * 6, v * 0.7f, 8, 3, 41);
        var c = Mix(new Vector3(0.2f, 0.13f, 0.08f), new Vector3(0.42f, 0.3f, 0.2f), ridges * 1.6f - 0.3f);
        return c with { W = 1 };
    });

    public static Picture Leaves(int size) => new Picture(size, size).Fill((u, v) =>
    {
        var clumps = Tiled(u, v, 8, 3, 51);
        var needles = Tiled(u, v, 48, 1, 52);
        var c = Mix(new Vector3(0.1f, 0.22f, 0.08f), new Vector3(0.3f, 0.46f, 0.16f), clumps * 1.5f - 0.25f);
        return (c * (0.75f + 0.4f * needles)) with { W = 1 };
    });

    /// <summary>Dressed stone blocks in courses with darker joints, weathered by noise.</summary>
    public static Picture Stone(int size) => new Picture(size, size).Fill((u, v) =>
    {
        const int courses = 4;
        var row = (int)(v * courses);
        var shifted = u * 2 + (row % 2) * 0.5f;
        var column = (int)MathF.Floor(shifted);
        float fu = shifted - column, fv = v * courses - row;
        // Blocks are half a picture wide but a quarter high, so the sideways distance is doubled
        // to make both joints equally thick: 0.01 of the picture on each side of an edge.
        var joint = MathF.Min(MathF.Min(fu, 1 - fu) * 2, MathF.Min(fv, 1 - fv)) < 0.04f;
        // Odd rows are shifted by half a block and run into column 2 at the right edge; & 1 gives
        // it column 0's tone, so the block cut by the edge matches its other half.
        var tone = Lattice(column & 1, row, 61) * 0.25f;
        var wear = Tiled(u, v, 8, 3, 62);
        var c = Mix(new Vector3(0.5f, 0.46f, 0.4f), new Vector3(0.74f, 0.7f, 0.62f), tone + wear * 1.2f - 0.3f);
        return (joint ? c * 0.55f : c) with { W = 1 };
    });

    /// <summary>A thin vertical streak, bright in the middle and fading at both ends, for rain drops.</summary>
    public static Picture Rain(int width, int height) => new Picture(width, height).Fill((u, v) =>
    {
        // Full strength within 0.1 of the middle, falling to nothing at u = 0 and u = 1.
        var across = 1 - SmoothStep(0.1f, 0.5f, MathF.Abs(u - 0.5f));
        var along = MathF.Sin(MathF.PI * v);
        return new Vector4(0.85f, 0.9f, 1f, across * along * 0.8f);
    });
}
