using System.Numerics;

namespace KernoEngine.Physics.Bench;

/// <summary>The scene both sides simulate: unit crates in a loose block above a wide floor, dropped at once.</summary>
static class Crates
{
    public const float Step = 0.02f;
    public const float Friction = 0.6f;
    public const float AngularDamping = 0.05f * Step;
    public const float SleepSpeed = 0.0707107f;
    public static readonly Vector3 FloorCentre = new(0, -0.5f, 0);
    public static readonly Vector3 FloorSize = new(60, 1, 60);

    public static Vector3[] Positions(int count)
    {
        var side = (int)Math.Ceiling(Math.Cbrt(count));
        var positions = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var (x, y, z) = (i % side, i / (side * side), i / side % side);
            positions[i] = new Vector3((x - side / 2f) * 1.6f + 0.05f * y, 1 + y * 1.6f, (z - side / 2f) * 1.6f);
        }
        return positions;
    }

    /// <summary>Downward rays over the block's footprint, in a fixed pseudo-random pattern.</summary>
    public static Vector3[] RayOrigins(int count)
    {
        var random = new Random(15);
        var origins = new Vector3[count];
        for (var i = 0; i < count; i++) origins[i] = new Vector3(random.NextSingle() * 20 - 10, 40, random.NextSingle() * 20 - 10);
        return origins;
    }
}
