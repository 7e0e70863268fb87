using System.Numerics;
using KernoEngine.Navigation;

namespace KernoEngine.Tests.Navigation;

/// <summary>
/// A 10 × 10 floor at height 0 with a wall 2 high across x 4.5–5.5 from z 0 to z 7: the gap at z 7–10 is the
/// only way from the west half to the east half. Baked once for a 0.5-radius agent.
/// </summary>
static class WalledFloor
{
    public const float WallWest = 4.5f, WallEast = 5.5f, WallEnd = 7f;
    // A cell is 1/6 wide; eroded edges and detail heights land within a cell and a half of the exact answer.
    public const float Tolerance = 0.25f;
    public static readonly NavMeshBuildSettings Settings = new() { AgentRadius = 0.5f, AgentHeight = 2f, AgentClimb = 0.4f };

    static readonly Lazy<NavMeshData> Baked = new(() => NavMeshBaker.Bake("walled floor", Vertices, Triangles, Settings));

    public static NavMeshData Data => Baked.Value;

    public static Vector3[] Vertices { get; } =
    [
        new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0),
        .. Box(new Vector3(WallWest, 0, 0), new Vector3(WallEast, 2, WallEnd)),
    ];

    public static int[] Triangles { get; } =
    [
        0, 1, 2, 0, 2, 3,
        .. BoxTriangles(4),
    ];

    /// <summary>Whether an agent standing at <paramref name="p"/> would overlap the wall (by more than the tolerance).</summary>
    public static bool Touches(Vector3 p)
    {
        const float clearance = 0.5f - Tolerance;
        return p.X > WallWest - clearance && p.X < WallEast + clearance && p.Z < WallEnd + clearance;
    }

    static Vector3[] Box(Vector3 min, Vector3 max) =>
    [
        new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z),
        new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z),
    ];

    static int[] BoxTriangles(int b) =>
    [
        b + 4, b + 7, b + 6, b + 4, b + 6, b + 5,
        b + 0, b + 1, b + 5, b + 0, b + 5, b + 4,
        b + 1, b + 2, b + 6, b + 1, b + 6, b + 5,
        b + 2, b + 3, b + 7, b + 2, b + 7, b + 6,
        b + 3, b + 0, b + 4, b + 3, b + 4, b + 7,
    ];
}
