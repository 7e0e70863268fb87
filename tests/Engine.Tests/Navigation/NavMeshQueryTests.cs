/*
 * Checks position sampling, raycasts, path finding and unloading on a loaded navmesh. Most tests
 * query the mesh of WalledFloor, whose wall leaves one way round at high z, so expected points
 * follow from the wall's edges and the 0.5 agent radius. Positions are compared through AssertNear
 * within the voxel tolerance, except where two loads of the same bytes must agree exactly.
 */
using System.Numerics;
using KernoEngine.Navigation;

namespace KernoEngine.Tests.Navigation;

public sealed class NavMeshQueryTests : IDisposable
{
    const float Tolerance = WalledFloor.Tolerance;
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one loads and disposes its own
    /// mesh, while the bake behind WalledFloor.Data runs once.
    /// </summary>
    readonly RuntimeNavMesh _mesh = RuntimeNavMesh.Load(WalledFloor.Data);

    public void Dispose() => _mesh.Dispose();

    /// <summary>
    /// The third point is 0.1 from the floor's rim and moves to 0.5, where an agent of that radius
    /// fits. The last is inside the wall: its west face at 4.5 less the radius gives x 4, a
    /// distance of 1 within the reach of 1.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 2f, 1f, 2f, 2f)]
    [InlineData(2f, -0.3f, 8f, 1f, 2f, 8f)]
    [InlineData(0.1f, 0f, 5f, 1f, 0.5f, 5f)]
    [InlineData(5f, 0f, 3f, 1.5f, 4f, 3f)]
    public void SamplePositionSnapsToTheNearestWalkablePoint(float x, float y, float z, float maxDistance, float ex, float ez)
    {
        Assert.True(_mesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, NavMesh.AllAreas));
        Assert.True(hit.Hit);
        AssertNear(new Vector3(ex, 0, ez), hit.Position);
        Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.Position), hit.Distance, 4);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
    }

    /// <summary>
    /// The second point is 3 above the floor with a reach of 1, and the third is 1 from the nearest
    /// walkable edge with a reach of 0.5. The last lies over walkable floor, but its mask ~1 clears
    /// area bit 0.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 50f, 5f, NavMesh.AllAreas)]
    [InlineData(2f, 3f, 2f, 1f, NavMesh.AllAreas)]
    [InlineData(5f, 0f, 3f, 0.5f, NavMesh.AllAreas)]
    [InlineData(2f, 0f, 2f, 1f, ~1)]
    public void SamplePositionFindsNothingOutOfReachOrOutsideTheAreaMask(float x, float y, float z, float maxDistance, int areaMask)
    {
        Assert.False(_mesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, areaMask));
        Assert.False(hit.Hit);
    }

    [Fact]
    public void RaycastStopsAtTheWallWithItsNormal()
    {
        var source = new Vector3(2, 0, 3);
        Assert.True(_mesh.Raycast(source, new Vector3(8, 0, 3), out var hit, NavMesh.AllAreas));
        Assert.True(hit.Hit);
        // The ray ends where the agent's centre must stop, at 4.5 - 0.5 = 4, not at the wall's
        // face.
        AssertNear(new Vector3(WalledFloor.WallWest - WalledFloor.Settings.AgentRadius, 0, 3), hit.Position);
        Assert.Equal(Vector3.Distance(source, hit.Position), hit.Distance, 4);
        Assert.True(hit.Normal.X < -0.99f, $"normal {hit.Normal}");
    }

    [Fact]
    public void RaycastPastTheWallsEndReachesTheTarget()
    {
        // Raycast returns true when blocked. At z 9 the line clears the wall's end at 7 plus the
        // radius, so the result is false and the hit holds the target.
        Assert.False(_mesh.Raycast(new Vector3(2, 0, 9), new Vector3(8, 0, 9), out var hit, NavMesh.AllAreas));
        Assert.False(hit.Hit);
        AssertNear(new Vector3(8, 0, 9), hit.Position);
    }

    [Fact]
    public void RaycastFromOffTheMeshStopsAtItsSource()
    {
        var source = new Vector3(30, 0, 30);
        // A source off the mesh counts as blocked at once, even though the target is on it.
        Assert.True(_mesh.Raycast(source, new Vector3(2, 0, 2), out var hit, NavMesh.AllAreas));
        Assert.Equal(source, hit.Position);
        Assert.Equal(0, hit.Distance);
    }

    [Fact]
    public void PathGoesAroundTheWallsEnd()
    {
        var path = new NavMeshPath();
        var source = new Vector3(2, 0, 3);
        var target = new Vector3(8, 0, 3);
        Assert.True(_mesh.CalculatePath(source, target, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Vector3[] corners = path.Corners;
        AssertNear(source, corners[0]);
        AssertNear(target, corners[^1]);
        // At least one turn on each side of the wall's end, and every stretch keeps the agent's radius off the wall.
        Assert.True(corners.Length >= 4, $"{corners.Length} corners");
        // Corners alone could be clear while the line between them cuts through the wall, so each
        // stretch is sampled in steps of a twentieth. Touches allows for the tolerance by using
        // 0.25 of clearance instead of 0.5.
        for (int i = 1; i < corners.Length; i++)
            for (float t = 0; t <= 1; t += 0.05f)
                Assert.False(WalledFloor.Touches(Vector3.Lerp(corners[i - 1], corners[i], t)), $"stretch {i} touches the wall");
        // The buffer is shorter than the path on purpose: the call fills what fits and returns the
        // number written, not the number of corners.
        var buffer = new Vector3[2];
        Assert.Equal(2, path.GetCornersNonAlloc(buffer));
        Assert.Equal(corners[..2], buffer);
    }

    [Fact]
    public void PathToAPointOffTheMeshIsInvalid()
    {
        var path = new NavMeshPath();
        // A successful query fills the path first, so the empty corners below show that a failed
        // one clears what was there.
        Assert.True(_mesh.CalculatePath(new Vector3(2, 0, 3), new Vector3(2, 0, 9), NavMesh.AllAreas, path));
        Assert.False(_mesh.CalculatePath(new Vector3(2, 0, 3), new Vector3(40, 0, 3), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Empty(path.Corners);
    }

    [Fact]
    public void PathToAnotherIslandIsPartialAndEndsAtTheNearestReachableEdge()
    {
        Vector3[] vertices =
        [
            new(0, 0, 0), new(0, 0, 4), new(4, 0, 4), new(4, 0, 0),
            new(6, 0, 0), new(6, 0, 4), new(10, 0, 4), new(10, 0, 0),
        ];
        // Two 4 × 4 squares lie 2 apart. Erosion by the radius moves the first one's east edge
        // from 4 to 3.5, which is where the partial path must end; CalculatePath still returns
        // true for it.
        using var islands = RuntimeNavMesh.Load(NavMeshBaker.Bake("islands", vertices, [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], WalledFloor.Settings));
        var path = new NavMeshPath();
        Assert.True(islands.CalculatePath(new Vector3(1, 0, 2), new Vector3(8, 0, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        AssertNear(new Vector3(3.5f, 0, 2), path.Corners[^1]);
    }

    [Fact]
    public void StoredBytesLoadIntoAMeshWithTheSameAnswers()
    {
        string file = Path.Combine(Path.GetTempPath(), $"navmesh-{Guid.NewGuid():N}.bin");
        try
        {
            File.WriteAllBytes(file, WalledFloor.Data.Bytes);
            using var reloaded = RuntimeNavMesh.Load(new NavMeshData("reloaded", File.ReadAllBytes(file)));
            var a = new NavMeshPath();
            var b = new NavMeshPath();
            // Both straight lines run into the wall, so blocked rays and paths with turns are
            // compared, not just open floor.
            foreach (var (from, to) in new[] { (new Vector3(2, 0, 3), new Vector3(8, 0, 3)), (new Vector3(1, 0, 9), new Vector3(9, 0, 1)) })
            {
                Assert.Equal(_mesh.SamplePosition(from, out var h1, 1, NavMesh.AllAreas), reloaded.SamplePosition(from, out var h2, 1, NavMesh.AllAreas));
                // No tolerance here: equal bytes must give equal answers.
                Assert.Equal(h1, h2);
                Assert.Equal(_mesh.Raycast(from, to, out h1, NavMesh.AllAreas), reloaded.Raycast(from, to, out h2, NavMesh.AllAreas));
                Assert.Equal(h1, h2);
                Assert.True(_mesh.CalculatePath(from, to, NavMesh.AllAreas, a));
                Assert.True(reloaded.CalculatePath(from, to, NavMesh.AllAreas, b));
                Assert.Equal(a.Corners, b.Corners);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AnUnloadedMeshRefusesQueries()
    {
        // A separate mesh is used because Dispose of the test class handles _mesh.
        var mesh = RuntimeNavMesh.Load(WalledFloor.Data);
        mesh.Dispose();
        Assert.Throws<ObjectDisposedException>(() => mesh.SamplePosition(Vector3.Zero, out _, 1, NavMesh.AllAreas));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= Tolerance, $"expected {expected}, got {actual}");
}
