using KernoPacker.Bundles;
using KernoWorldMaker;
using KernoWorldMaker.Land;

namespace Prismel.Tests.Scripting.SampleWorld;

/// <summary>The sample world's models, pictures and views as the world maker writes them, and the bundles they pack into.</summary>
public sealed class SampleWorldContentTests
{
    static readonly string[] WorldBundles = ["textures/world.png", "materials/world.mat", "models/world.model", "world/worldview.prefab", "world/ruins.prefab"];

    [Fact]
    public void TheCommittedWorldIsWhatTheWorldMakerWritesFromTheLayout()
    {
        var content = SampleWorldScene.Content;
        var outputs = WorldOutputs.Build(WorldLayout.Load(Path.Combine(content, WorldOutputs.LayoutPath)));

        Assert.Contains("models/world.glb", outputs.Keys);
        Assert.Contains("textures/world/Lightmap.png", outputs.Keys);
        Assert.All(outputs, o => Assert.True(o.Value.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(content, "bundles", o.Key))), $"{o.Key} differs from what the world maker writes"));
    }

    [Fact]
    public void TheWorldPacksIntoAFewMegabytesDownloadedAtTheFirstStartAndTheRuinsLater()
    {
        var bundles = BundleBuilder.Build(Path.Combine(SampleWorldScene.Content, "bundles"), TextWriter.Null).ToDictionary(b => b.Entry.Name);

        var world = WorldBundles.Select(path => bundles[path]).ToList();
        var total = world.Sum(b => (long)b.Bytes.Length);
        Assert.InRange(total, 2L << 20, 6L << 20);
        Assert.All(world, b => Assert.False(b.Entry.InPackage, $"{b.Entry.Name} is shipped in the package"));
        Assert.All(world.SkipLast(1), b => Assert.Equal((true, 0), (b.Entry.Local, b.Entry.Level)));
        var ruins = bundles["world/ruins.prefab"].Entry;
        Assert.Equal((false, 3), (ruins.Local, ruins.Level));
        Assert.True(bundles["ui/startview.prefab"].Entry.InPackage);
    }
}
