/*
 * Checks how bundle dependencies are written to a manifest entry, read back and expanded into full
 * lists. RoundTrip takes direct dependencies only, so the full lists asserted here are worked out
 * by the engine. Unlisted dependencies are tried on the writing side and on the reading side
 * separately.
 */
using KernoEngine.Assets;

namespace KernoEngine.Tests.Assets.Archive;

public sealed class AssetBundleManifestTests
{
    /// <summary>
    /// The manifest is looked up by its lower-cased name, which works because entry names ignore
    /// case. Unload(false) in the finally block leaves the returned manifest usable after its
    /// bundle is gone.
    /// </summary>
    static AssetBundleManifest RoundTrip(Dictionary<string, IReadOnlyList<string>> direct)
    {
        var writer = new ArchiveWriter("streamingassets");
        writer.AddManifest(direct);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray());
        try
        {
            return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName.ToLowerInvariant())!;
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    [Fact]
    public void FullListsNameEveryDependencyOnceDeepestFirst()
    {
        var manifest = RoundTrip(new()
        {
            ["ui/bag.prefab"] = ["atlas/common.png", "fx/glow.prefab"],
            ["fx/glow.prefab"] = ["shaders/fx.shader", "atlas/common.png"],
            ["atlas/common.png"] = ["shaders/ui.shader"],
            ["shaders/ui.shader"] = [],
            ["shaders/fx.shader"] = [],
        });

        Assert.Equal(["atlas/common.png", "fx/glow.prefab", "shaders/fx.shader", "shaders/ui.shader", "ui/bag.prefab"], manifest.GetAllAssetBundles());
        // Depth first, following the direct lists: common.png puts ui.shader before itself, then
        // glow.prefab puts fx.shader before itself and skips common.png, which is already listed.
        // The query's capitals also show that case is ignored.
        Assert.Equal(["shaders/ui.shader", "atlas/common.png", "shaders/fx.shader", "fx/glow.prefab"], manifest.GetAllDependencies("UI/Bag.prefab"));
        Assert.Equal(["atlas/common.png", "fx/glow.prefab"], manifest.GetDirectDependencies("ui/bag.prefab"));
        Assert.Empty(manifest.GetAllDependencies("shaders/ui.shader"));
        Assert.Empty(manifest.GetAllDependencies("not/listed.prefab"));
    }

    [Fact]
    public void ACycleListsEachBundleOnceAndNeverTheBundleItself()
    {
        var manifest = RoundTrip(new() { ["a"] = ["b"], ["b"] = ["c"], ["c"] = ["a", "b"] });

        // From a the walk goes to b, then c, whose links to a and b are both already visited, so c
        // is listed first and b after it.
        Assert.Equal(["c", "b"], manifest.GetAllDependencies("a"));
        Assert.Equal(["a", "c"], manifest.GetAllDependencies("b"));
    }

    [Fact]
    public void DependenciesOnUnlistedBundlesAreRefused()
    {
        var error = Assert.Throws<ArgumentException>(() => AssetBundleManifest.Encode(new Dictionary<string, IReadOnlyList<string>> { ["a"] = ["ghost"] }));
        Assert.Contains("'a' depends on 'ghost'", error.Message);

        var writer = new ArchiveWriter();
        // Hand-written JSON gets past the check in Encode, so the reader's own check is what must
        // refuse the unlisted name.
        writer.Add(AssetBundleManifest.AssetName, ArchiveEntryType.Manifest, """{"bundles":[{"name":"a","direct":["ghost"],"all":["ghost"]}]}"""u8);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray());
        try
        {
            var readError = Assert.Throws<ArchiveException>(() => bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName));
            Assert.Contains("'a' depends on 'ghost', which the manifest does not list", readError.Message);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
