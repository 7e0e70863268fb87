/*
 * Checks how the manifest bundle becomes a dependency table and how load lists are built from it.
 * Game writes a small manifest and has the manager read it; tests then compare the lists from
 * GetDependencies, where a bundle comes after what it needs. Others read the manifest from the
 * package folder, switch bundles off, or supply a missing or damaged file. The cycle test passes
 * its own table to the static walk and needs no manifest.
 */
namespace Prismel.Tests.Bundles;

/// <summary>The dependency table read from the manifest bundle and the load lists built from it.</summary>
[Collection(StaticState.Name)]
public sealed class DependencyTableTests : IDisposable
{
    readonly BundleFolder _folder = new();

    static ABDLManager Manager => BundleFolder.Manager;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Called by the tests that need this graph and not by a constructor, because others must start
    /// with a different manifest or with none.
    /// </summary>
    void Game()
    {
        _folder.Manifest(
            "ui/bag.prefab: ui/common.mat, ui/icons.png",
            "ui/shop.prefab: ui/common.mat",
            "ui/common.mat: ui/font.ttf",
            "ui/icons.png",
            "ui/font.ttf");
        Manager.WriteDependencies();
    }

    [Fact]
    public void TheTableListsFullDependenciesDeepestFirstWhateverTheCaseOfTheRequest()
    {
        Game();
        Assert.Equal(["ui/font.ttf", "ui/common.mat", "ui/icons.png"], Manager.GetDependencies("UI/Bag.prefab", false));
        Assert.Equal(["ui/font.ttf", "ui/common.mat", "ui/icons.png", "ui/bag.prefab"], Manager.GetDependencies("ui/bag.prefab", true));
        Assert.Same(Manager.DownLoader("UI/BAG.prefab"), Manager.DownLoader("ui/bag.prefab"));
        Assert.Equal("ui/bag.prefab", Manager.DownLoader("UI/Bag.Prefab").Path);
    }

    /// <summary>
    /// The paths are expanded in turn, skipping what is already listed. For shop then bag, shop
    /// brings font, common and itself, and bag adds only icons and itself. With contain false the
    /// requested paths are left out; an unlisted path stands alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ui/bag.prefab", "ui/shop.prefab" }, true, new[] { "ui/font.ttf", "ui/common.mat", "ui/icons.png", "ui/bag.prefab", "ui/shop.prefab" })]
    [InlineData(new[] { "ui/shop.prefab", "UI/Bag.prefab" }, true, new[] { "ui/font.ttf", "ui/common.mat", "ui/shop.prefab", "ui/icons.png", "ui/bag.prefab" })]
    [InlineData(new[] { "ui/common.mat", "ui/bag.prefab", "ui/common.mat" }, true, new[] { "ui/font.ttf", "ui/common.mat", "ui/icons.png", "ui/bag.prefab" })]
    [InlineData(new[] { "ui/bag.prefab", "ui/shop.prefab" }, false, new[] { "ui/font.ttf", "ui/common.mat", "ui/icons.png" })]
    [InlineData(new[] { "ui/unknown.prefab", "ui/shop.prefab" }, true, new[] { "ui/unknown.prefab", "ui/font.ttf", "ui/common.mat", "ui/shop.prefab" })]
    [InlineData(new string[0], true, new string[0])]
    public void AGroupListNamesEachBundleOnceAfterWhatItNeeds(string[] paths, bool contain, string[] expected)
    {
        Game();
        Assert.Equal(expected, Manager.GetDependencies(paths, contain));
    }

    [Fact]
    public void ABundleTheManifestDoesNotListHasNoDependenciesAndKeepsGivingTheSameEmptyList()
    {
        Game();
        var first = Manager.GetDependencies("fx/new.prefab", false);
        Assert.Empty(first);
        // The same list object comes back for a different casing, so the unlisted path is
        // remembered under its lower-case form.
        Assert.Same(first, Manager.GetDependencies("FX/New.prefab", false));
        Assert.Equal(["fx/new.prefab"], Manager.GetDependencies("fx/new.prefab", true));
    }

    [Fact]
    public void TheManifestIsTakenFromThePackageWhenTheWritableFolderHasNone()
    {
        _folder.ManifestIn(_folder.Package, "a.prefab: b.mat", "b.mat");
        Manager.WriteDependencies();
        Assert.Equal(["b.mat"], Manager.GetDependencies("a.prefab", false));
    }

    [Fact]
    public void WithoutBundlesNothingIsReadAndEveryPathStandsAlone()
    {
        // Set before the read, so the manifest written next is ignored although it lists b.mat for
        // a.prefab. Disposing the folder switches bundles on again.
        AssetDataPath.IsAssetBundle = false;
        _folder.Manifest("a.prefab: b.mat", "b.mat");
        Manager.WriteDependencies();
        Assert.Empty(Manager.GetDependencies("a.prefab", false));
    }

    [Fact]
    public void AMissingOrDamagedManifestFailsNamingTheFile()
    {
        // Nothing has been written yet, so neither folder holds a manifest. The message has to
        // carry the stored name, as that is what the file is called on disk.
        var missing = Assert.ThrowsAny<Exception>(Manager.WriteDependencies);
        Assert.Contains(ABDLManager.GetStringByMd5("streamingassets"), missing.Message);

        // The damaged case gets a new manager, so nothing left from the first failed read can
        // influence it.
        ABDLManager.ReleaseInstance();
        _folder.Damage("streamingassets");
        var damaged = Assert.ThrowsAny<Exception>(() => BundleFolder.Manager.WriteDependencies());
        Assert.Contains(ABDLManager.GetStringByMd5("streamingassets"), damaged.Message);
    }

    [Fact]
    public void AWalkThroughACycleReachesEachBundleOnceAndNeverTheRoot()
    {
        var table = new Dictionary<string, string[]>
        {
            ["a"] = ["b", "c"],
            ["b"] = ["d"],
            ["c"] = ["d", "a"],
            ["d"] = ["b", "a"],
        };
        // The walk goes level by level: b and c are direct, then d; going depth first would give
        // b, d, c. The links back to a and b are skipped, which is what ends the walk.
        Assert.Equal(["b", "c", "d"], ABDLManager.GetAllDependencies("a", table));
        Assert.Empty(ABDLManager.GetAllDependencies("z", table));
    }

    [Fact]
    public void StoredNamesIgnoreTheCaseOfTheLogicalName()
    {
        var name = ABDLManager.GetStringByMd5("Version");
        Assert.Equal(name, ABDLManager.GetStringByMd5("version"));
        Assert.True(ABDLManager.IsStoredName(name));
    }
}
