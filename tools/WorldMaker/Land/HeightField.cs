using System.Numerics;
using static KernoWorldMaker.Land.Noise;

namespace KernoWorldMaker.Land;

/// <summary>
/// The ground of the sample world: a meadow of gentle hills in a valley whose rim rises towards the edges of the
/// square, the lake's bowl sinking to the layout's depth below the water, and the eastern hill with a level top
/// for the ruins.
/// </summary>
public sealed class HeightField(WorldLayout layout)
{
    const float ShoreHeight = 0.35f;
    const float RuinsHeight = 5.5f;

    public WorldLayout Layout { get; } = layout;

    public float Half => Layout.Size / 2;

    public float Height(float x, float z)
    {
        var land = Hills(x, z) + Ruins(x, z);
        var lake = Layout.Lake;
        var r = Vector2.Distance(new Vector2(x, z), lake.Centre) / lake.Radius;
        var shore = SmoothStep(1f, 1.7f, r);
        var ground = Lerp(ShoreHeight + 0.1f * (r - 1), land, shore);
        var bowl = r < 1 ? -(Layout.LakeDepth + ShoreHeight) * MathF.Pow(1 - r * r, 1.1f) : 0f;
        return Layout.WaterLevel + ground + bowl;
    }

    float Hills(float x, float z)
    {
        // The valley floor between the spawn and the lake stays low, so the lake is in sight from the start.
        var valley = SmoothStep(30f, 60f, Vector2.Distance(new Vector2(x, z), new Vector2(0, 5)));
        var meadow = 1.2f + (0.4f + 0.6f * valley) * (0.9f * MathF.Sin(x * 0.045f + 0.6f) * MathF.Cos(z * 0.038f - 0.4f)
            + 2.6f * (Fractal(x / 38f, z / 38f, 3, 0, 11) - 0.5f)) + 1.5f * valley + 0.25f * (Value(x / 4f, z / 4f, 17) - 0.5f);
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        return meadow + SmoothStep(Half * 0.55f, Half * 0.98f, edge) * (13f + 9f * Fractal(x / 30f, z / 30f, 2, 0, 23));
    }

    /// <summary>The eastern hill: a level top inside the ruins' radius, falling away over as much again.</summary>
    float Ruins(float x, float z)
    {
        var ruins = Layout.Ruins;
        var d = Vector2.Distance(new Vector2(x, z), ruins.Centre);
        var hill = RuinsHeight * (1 - SmoothStep(ruins.Radius * 0.9f, ruins.Radius * 2.1f, d));
        var top = Hills(ruins.X, ruins.Z) + RuinsHeight - Hills(x, z);
        return Lerp(hill, top, 1 - SmoothStep(ruins.Radius * 0.75f, ruins.Radius * 1.05f, d));
    }

    public Vector3 Normal(float x, float z)
    {
        const float e = 0.25f;
        return Vector3.Normalize(new Vector3(Height(x - e, z) - Height(x + e, z), 2 * e, Height(x, z - e) - Height(x, z + e)));
    }

    public bool InLake(float x, float z, float margin = 0) =>
        Vector2.Distance(new Vector2(x, z), Layout.Lake.Centre) < Layout.Lake.Radius + margin;
}
