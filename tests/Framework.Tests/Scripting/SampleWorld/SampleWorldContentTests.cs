/*
 * Checks the sample world's content without opening the game: the committed files against a fresh
 * run of the world maker, the terrain mesh as imported, the sizes and flags of the packed bundles,
 * and the navigation mesh. The first two tests read the content folder directly, while the last
 * two share one packing of it, made when first asked for.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Navigation;
using KernoPacker.Bundles;
using KernoPacker.Models;
using KernoWorldMaker;
using KernoWorldMaker.Land;

namespace Prismel.Tests.Scripting.SampleWorld;

/// <summary>The sample world's models, pictures and views as the world maker writes them, and the bundles they pack into.</summary>
public sealed class SampleWorldContentTests
{
    /// <summary>
    /// The ruins must stay last: the size test treats all before the last entry as the part fetched
    /// at the first start.
    /// </summary>
    static readonly string[] WorldBundles = ["textures/world.png", "materials/world.mat", "models/world.model", "world/worldview.prefab", "world/ruins.prefab"];

    [Fact]
    public void TheCommittedWorldIsWhatTheWorldMakerWritesFromTheLayout()
    {
        var content = SampleWorldScene.Content;
        var outputs = WorldOutputs.Build(WorldLayout.Load(Path.Combine(content, WorldOutputs.LayoutPath)));

        // The two names make sure that the build gave the model and the lightmap, since the
        // comparison below would pass on an empty set.
        Assert.Contains("models/world.glb", outputs.Keys);
        Assert.Contains("textures/world/Lightmap.png", outputs.Keys);
        Assert.All(outputs, o => Assert.True(o.Value.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(content, "bundles", o.Key))), $"{o.Key} differs from what the world maker writes"));
    }

    [Fact]
    public void TheTerrainImportsWithItsLightmapCoordinatesAndFacesUpAsTheEnginesOwnPlaneDoes()
    {
        var model = GltfImporter.Import(Path.Combine(SampleWorldScene.Content, "bundles", "models", "world.glb"));
        // The engine's own plane serves as the reference for winding, so the test needn't assume
        // which order of corners faces up.
        var plane = KernoEngine.Graphics.PrimitiveMeshes.Plane();
        var (v, t) = (plane.Vertices, plane.Triangles);
        // The sign of the normal's Y: corners (0,0,0), (0,0,1), (1,0,0) give a cross product of
        // (0,1,0), so +1.
        var up = Math.Sign(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]).Y);

        var tile = model.Meshes.Single(m => m.Mesh.Name == "Terrain 0").Mesh;

        Assert.Equal(tile.Vertices.Length, tile.UV2.Length);
        // The smallest and largest coordinates show that the tile spans the full unit square; its
        // renderer's scale and offset then place it in the shared lightmap.
        Assert.Equal((Vector2.Zero, Vector2.One), (tile.UV2.Aggregate(Vector2.Min), tile.UV2.Aggregate(Vector2.Max)));
        var (tv, tt) = (tile.Vertices, tile.Triangles);
        Assert.All(Enumerable.Range(0, tt.Length / 3), i => Assert.Equal(up, Math.Sign(Vector3.Cross(tv[tt[3 * i + 1]] - tv[tt[3 * i]], tv[tt[3 * i + 2]] - tv[tt[3 * i]]).Y)));
    }

    /// <summary>
    /// Packing is costly, so it is done once and shared; the tests only read the result.
    /// </summary>
    static readonly Lazy<Dictionary<string, KernoPacker.Resources.GeneratedResource>> Packed = new(() =>
        BundleBuilder.Build(Path.Combine(SampleWorldScene.Content, "bundles"), TextWriter.Null).ToDictionary(b => b.Entry.Name));

    [Fact]
    public void TheWorldPacksIntoAFewMegabytesDownloadedAtTheFirstStartAndTheRuinsLater()
    {
        var bundles = Packed.Value;

        var world = WorldBundles.Select(path => bundles[path]).ToList();
        var total = world.Sum(b => (long)b.Bytes.Length);
        // Between 2 and 6 MiB; the sum covers the ruins too.
        Assert.InRange(total, 2L << 20, 6L << 20);
        Assert.All(world, b => Assert.False(b.Entry.InPackage, $"{b.Entry.Name} is shipped in the package"));
        Assert.All(world.SkipLast(1), b => Assert.Equal((true, 0), (b.Entry.Local, b.Entry.Level)));
        var ruins = bundles["world/ruins.prefab"].Entry;
        Assert.Equal((false, 3), (ruins.Local, ruins.Level));
        Assert.True(bundles["ui/startview.prefab"].Entry.InPackage);
    }

    [Fact]
    public void TheOtherPlayersLoopRoundTheLakeIsOneWalkOnTheWorldsNavigationMesh()
    {
        var layout = WorldLayout.Load(Path.Combine(SampleWorldScene.Content, WorldOutputs.LayoutPath));
        var bytes = Packed.Value["world/world.navmesh"].Bytes;
        // The packed bytes begin with a lead of fixed length that is cut off before the bundle is
        // loaded.
        var bundle = AssetBundle.LoadFromMemory(bytes[BundleLayout.LeadingByteCount..]);
        try
        {
            NavMesh.AddNavMeshData(bundle.LoadAsset<NavMeshData>("Assets/World/World.navmesh")!);
            var field = new HeightField(layout);
            // The layout gives the loop's points only as X and Z, so the height comes from the
            // terrain.
            var loop = layout.BotLoop.Select(p => new Vector3(p.X, field.Height(p.X, p.Z), p.Z)).ToArray();
            for (var i = 0; i < loop.Length; i++)
            {
                // The remainder joins the last point to the first, so the loop is checked as
                // closed.
                var (from, to) = (loop[i], loop[(i + 1) % loop.Length]);
                var path = new NavMeshPath();
                // A path can be found and yet stop short, so its status and its last corner are
                // checked as well.
                Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path), $"no way from {from} to {to}");
                Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
                Assert.True(Vector3.Distance(to, path.Corners[^1]) < 1, $"the way to {to} ends at {path.Corners[^1]}");
            }
        }
        finally
        {
            // Navigation data is shared by the whole process, so it is taken out even when a check
            // fails, and before the bundle it came from is unloaded.
            NavMesh.RemoveAllNavMeshData();
            bundle.Unload(true);
        }
    }
}
