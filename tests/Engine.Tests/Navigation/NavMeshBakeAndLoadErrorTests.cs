/*
 * Checks that unusable input is refused when a navmesh is baked and when baked bytes are loaded.
 * Bad geometry goes to NavMeshBaker.Bake directly, while load failures start from
 * WalledFloor.Data, which is copied and then damaged in one chosen way. Both routes must end in a
 * NavMeshException whose message names the mesh, whereas a bad setting raises
 * ArgumentOutOfRangeException.
 */
using System.Buffers.Binary;
using System.Numerics;
using KernoEngine.Navigation;

namespace KernoEngine.Tests.Navigation;

public sealed class NavMeshBakeAndLoadErrorTests
{
    /// <summary>
    /// In "upright" every z is 0, so the triangle seen from above is a line. "Too steep" has ground
    /// area but climbs 5 over a run of 2, about 68 degrees.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], string> UnbakeableGeometry => new()
    {
        { "empty", [], [], "no triangles to bake" },
        { "ragged", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2, 0], "do not make whole triangles" },
        { "bad index", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 7], "out of range" },
        { "upright", [new(0, 0, 0), new(0, 3, 0), new(5, 3, 0)], [0, 1, 2], "covers no ground area" },
        { "too steep", [new(0, 0, 0), new(0, 0, 5), new(2, 5, 5), new(2, 5, 0)], [0, 1, 2, 0, 2, 3], "no walkable surface" },
    };

    [Theory]
    [MemberData(nameof(UnbakeableGeometry))]
    public void UnbakeableGeometryFailsWithTheCause(string name, Vector3[] vertices, int[] triangles, string cause)
    {
        var error = Assert.Throws<NavMeshException>(() => NavMeshBaker.Bake(name, vertices, triangles, WalledFloor.Settings));
        Assert.Contains(name, error.Message);
        Assert.Contains(cause, error.Message);
    }

    [Fact]
    public void OutOfRangeSettingsAreRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMeshBaker.Bake("floor", WalledFloor.Vertices, WalledFloor.Triangles, WalledFloor.Settings with { VoxelSize = 0 }));

    // Offsets in a baked tile: the header's polygon and vertex counts, and the first polygon's first vertex index
    // (after the 100-byte header and 12 bytes per vertex, behind the polygon's 4-byte link index).
    public static TheoryData<string> Damage => ["truncated", "zeros", "magic", "polygon count", "vertex index", "empty"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedDataFailsToLoadWithAClearError(string damage)
    {
        // WalledFloor.Data is baked once and shared, so the damage must go into a copy.
        byte[] bytes = WalledFloor.Data.Bytes.ToArray();
        int vertexCount = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28));
        // "Polygon count" claims 1,048,576 polygons and "vertex index" points at vertex 65,535,
        // while the length stays as baked, so the loader has to check contents too. "Empty" takes
        // the default arm.
        bytes = damage switch
        {
            "truncated" => bytes[..^1],
            "zeros" => new byte[bytes.Length],
            "magic" => [.. "KERN"u8, .. bytes[4..]],
            "polygon count" => Write(bytes, 24, 1 << 20),
            "vertex index" => WriteUInt16(bytes, 100 + 12 * vertexCount + 4, 0xFFFF),
            _ => [],
        };
        var error = Assert.Throws<NavMeshException>(() => RuntimeNavMesh.Load(new NavMeshData("damaged", bytes)));
        Assert.Contains("'damaged'", error.Message);
    }

    static byte[] Write(byte[] bytes, int offset, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), value);
        return bytes;
    }

    static byte[] WriteUInt16(byte[] bytes, int offset, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(offset), value);
        return bytes;
    }
}
