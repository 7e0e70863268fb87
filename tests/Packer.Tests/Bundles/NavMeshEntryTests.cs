/*
 * Bakes the yard written by YardGltf into a bundle, loads it through the engine and asks for
 * positions and paths on it. Pack produces the bundle bytes; a test then loads them, adds the data
 * to NavMesh and only after that can query it. NavMesh is static, so added data would outlive the
 * test, and Dispose removes it. The failing cases never get past Pack: they check which message
 * the build gives.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Navigation;
using KernoPacker.Bundles;

namespace KernoPacker.Tests.Bundles;

/// <summary>A navigation mesh entry bakes a model's yard into its bundle, and the engine finds its way on what it loads.</summary>
[Collection(nameof(BundleBuilderTests))]
public sealed class NavMeshEntryTests : IDisposable
{
    const string Entry = "Assets/Yard.navmesh";
    // A bake cell is 1/6 wide; eroded edges land within a cell and a half of the exact answer.
    const float Tolerance = 0.25f;

    readonly Workspace _work = new();
    AssetBundle? _bundle;

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        _bundle?.Unload(true);
        _work.Dispose();
    }

    /// <summary>
    /// The agent text follows the source value directly, so it is either empty or starts with a
    /// comma. Without floor and wall the glTF file has no meshes at all.
    /// </summary>
    byte[] Pack(string agent, bool floor = true, bool wall = true)
    {
        var folder = Path.Combine(_work.Root, "bundles");
        Directory.CreateDirectory(folder);
        YardGltf.Write(folder, "yard.gltf", floor, wall);
        BundleFolder.Manifest(folder, $$"""{ "bundles": [ { "path": "scenes/yard.navmesh", "entries": [ { "name": "{{Entry}}", "type": "navmesh", "source": "yard.gltf"{{agent}} } ] } ] }""");
        return BundleBuilder.Build(folder, TextWriter.Null).Single(r => r.Entry.Name == "scenes/yard.navmesh").Bytes;
    }

    [Fact]
    public void TheBakedYardLoadsFromItsBundleAndAnswersQueries()
    {
        var bytes = Pack(""", "agent": { "radius": 0.5, "height": 2, "slope": 45, "step": 0.4 }""");
        _bundle = AssetBundle.LoadFromMemory(bytes[BundleLayout.LeadingByteCount..]);
        var data = _bundle.LoadAsset<NavMeshData>(Entry);
        Assert.NotNull(data);
        // The name is the entry's file name without folder and extension.
        Assert.Equal("Yard", data.Name);
        NavMesh.AddNavMeshData(data);

        // The query point floats 0.5 above the floor, within the search distance of 1, and must
        // drop to y 0.
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0.5f, 2), out var hit, 1, NavMesh.AllAreas));
        Assert.True(Vector3.Distance(new Vector3(2, 0, 2), hit.Position) < Tolerance, $"sampled {hit.Position}");
        // Inside the wall the nearest walkable point is a radius off its west face.
        Assert.True(NavMesh.SamplePosition(new Vector3(4.7f, 0, 3), out hit, 1.5f, NavMesh.AllAreas));
        // The wall starts at x 4.5, so the eroded edge is at 4.0, 0.7 from the query point. The
        // east edge at 6.0 is 1.3 away: also in reach, but farther.
        Assert.True(Vector3.Distance(new Vector3(YardGltf.WallWest - 0.5f, 0, 3), hit.Position) < Tolerance, $"sampled {hit.Position}");

        var path = new NavMeshPath();
        // The straight line at z 3 runs into the wall, which spans z 0 to 7, so a complete path
        // has to detour through the gap.
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 3), new Vector3(8, 0, 3), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // With the numbers filled in, the corner sought below has z above 7.25 and x between 3.75
        // and 6.25.
        var corners = path.Corners;
        Assert.True(Vector3.Distance(new Vector3(8, 0, 3), corners[^1]) < Tolerance, $"ends at {corners[^1]}");
        // The way round passes the wall's end, a radius beyond it.
        Assert.Contains(corners, c => c.Z > YardGltf.WallEnd + 0.5f - Tolerance && c.X > YardGltf.WallWest - 0.5f - Tolerance && c.X < YardGltf.WallEast + 0.5f + Tolerance);
    }

    [Fact]
    public void TheAgentDefaultsWhenTheEntryGivesNone()
    {
        var bytes = Pack("");
        _bundle = AssetBundle.LoadFromMemory(bytes[BundleLayout.LeadingByteCount..]);
        NavMesh.AddNavMeshData(_bundle.LoadAsset<NavMeshData>(Entry)!);
        Assert.True(NavMesh.SamplePosition(new Vector3(8, 0, 8), out _, 0.5f, NavMesh.AllAreas));
    }

    /// <summary>
    /// The first two rows break a setting, the last two the geometry. The wall alone does give
    /// triangles, even a flat top 1 wide, but nothing of it remains walkable for the default agent.
    /// </summary>
    [Theory]
    [InlineData(""", "agent": { "slope": 90 }""", true, true, "AgentSlope")]
    [InlineData(""", "agent": { "radius": -1 }""", true, true, "AgentRadius")]
    [InlineData("", false, false, "no triangles to bake")]
    [InlineData("", false, true, "no walkable surface is left for this agent")]
    public void ABadSettingOrNothingToWalkOnFailsThePackNamingTheEntry(string agent, bool floor, bool wall, string problem)
    {
        var error = Assert.Throws<PackingException>(() => Pack(agent, floor, wall));
        Assert.Contains($"yard.gltf: entry '{Entry}' (navmesh): ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// These mistakes are in the manifest's own JSON, so the message names the field path, not the
    /// model file as a bake error does.
    /// </summary>
    [Theory]
    [InlineData(""", "agent": { "radius": "wide" }""", "entries[0].agent.radius: expected a number")]
    [InlineData(""", "agent": { "width": 1 }""", "entries[0].agent.width: unknown field")]
    [InlineData(""", "agent": 1""", "entries[0].agent: expected an object")]
    public void AMalformedAgentFailsNamingTheField(string agent, string problem)
    {
        var error = Assert.Throws<PackingException>(() => Pack(agent));
        Assert.Contains(problem, error.Message);
    }
}
