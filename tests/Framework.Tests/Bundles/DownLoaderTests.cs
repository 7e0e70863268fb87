/*
 * Checks the loader of a single bundle, from the first Load to the release of the last sign. A
 * test stores bundle files in a temporary folder, gets a loader from the manager by path, and
 * loads it under one or more signs, which keep the bundle in memory until they are dropped.
 * Synchronous loads finish inside Load, while asynchronous ones need frames, which
 * BundleFolder.Until runs. Done collects the loaders that called back, so its count shows both
 * when and how often completion happened.
 */
using KernoEngine.Assets;
using KernoEngine.Core;

namespace Prismel.Tests.Bundles;

/// <summary>One bundle's loader: sync and async loads, the signs that hold it, the atlas rule and broken files.</summary>
[Collection(StaticState.Name)]
public sealed class DownLoaderTests : IDisposable
{
    readonly BundleFolder _folder = new();
    readonly List<DownLoader> _completed = [];

    static ABDLManager Manager => BundleFolder.Manager;

    public void Dispose() => _folder.Dispose();

    void Done(DownLoader loader) => _completed.Add(loader);

    static string TextOf(object? asset) => Assert.IsType<TextAsset>(asset).Text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABundleStaysLoadedWhileASignHoldsItAndUnloadsWithItsAssetsAfterTheLast(bool async)
    {
        // The bundle's first asset becomes MainAsset, so Extra.txt is there to show that a later
        // one is not picked.
        _folder.Bundle("ui/bag.prefab", "Assets/UI/Bag.prefab", "Assets/UI/Extra.txt");
        var loader = Manager.DownLoader("ui/bag.prefab");
        loader.Load(Done, async, "panel");
        loader.Load(Done, async, "tips");
        if (async)
        {
            // The second Load joins the one already running: neither callback has fired yet, and
            // both fire once it ends. In the synchronous case both have fired by now.
            Assert.Empty(_completed);
            Assert.Equal(DownLoaderState.Running, loader.State);
            BundleFolder.Until(() => _completed.Count == 2);
        }
        Assert.Equal([loader, loader], _completed);
        var main = Assert.IsType<TextAsset>(loader.MainAsset);
        Assert.Equal("text of Assets/UI/Bag.prefab", main.Text);

        loader.UnLoad("panel");
        Assert.Equal(DownLoaderState.Complete, loader.State);
        Assert.False(main.IsDestroyed);
        // The last sign goes, so the bundle closes and its assets are destroyed with it. The same
        // loader object can load again afterwards, as the next lines show.
        loader.UnLoad("tips");
        Assert.Equal(DownLoaderState.None, loader.State);
        Assert.True(main.IsDestroyed);
        Assert.Null(loader.AssetBundle);

        loader.Load(Done, false, "again");
        Assert.Equal("text of Assets/UI/Bag.prefab", TextOf(loader.MainAsset));
    }

    [Fact]
    public void ALoadedBundleCallsANewCallbackInsideLoad()
    {
        _folder.Bundle("ui/bag.prefab", "Assets/UI/Bag.prefab");
        var loader = Manager.DownLoader("ui/bag.prefab");
        loader.Load(null, false, "panel");
        // Asks for an asynchronous load, yet the callback must come before Load returns, because
        // the bundle is already open; no frame is run here.
        loader.Load(Done, true, "other");
        Assert.Equal([loader], _completed);
    }

    [Fact]
    public void WhileLoadingASignCannotLetGoButReleasingAllUnloadsAsSoonAsTheLoadEndsWithoutCallbacks()
    {
        _folder.Bundle("ui/bag.prefab", "Assets/UI/Bag.prefab");
        var loader = Manager.DownLoader("ui/bag.prefab");
        loader.Load(Done, true, "panel");
        // Dropping one sign during a load does not mark the loader for unloading, whereas UnLoad
        // without a sign does. The unload itself still waits until the open has ended.
        loader.UnLoad("panel");
        Assert.False(loader.IsUnLoad());
        loader.UnLoad();
        Assert.True(loader.IsUnLoad());
        BundleFolder.Until(() => loader.State == DownLoaderState.None);
        // Runs on after the unload so that a late callback would be caught by the check for an
        // empty list.
        BundleFolder.Frames(3);
        Assert.Empty(_completed);
        Assert.Null(loader.AssetBundle);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui/bag.prefab");
    }

    [Theory]
    [InlineData("atlas/dynamic/icons.png", true)]
    [InlineData("atlas/asyncdynamic/icons.png", false)]
    public void DynamicAtlasesLoadWholeAndTheFirstFolderLoadsSynchronouslyEvenWhenAskedAsync(string path, bool synchronous)
    {
        _folder.Bundle(path, "sword", "shield", "bow");
        var loader = Manager.DownLoader(path);
        loader.Load(Done, true, "bag");
        // Checked before any frame runs: one completion already means the load was synchronous
        // although async was requested. Until then returns at once for that path and waits for the
        // other.
        Assert.Equal(synchronous, _completed.Count == 1);
        BundleFolder.Until(() => _completed.Count == 1);
        // Assets are found by name whatever the case, the first stored one is the main asset, and
        // an unknown name gives null.
        Assert.Equal("text of shield", TextOf(loader.AssetByName("SHIELD")));
        Assert.Equal("text of sword", TextOf(loader.MainAsset));
        Assert.Null(loader.AssetByName("axe"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AMissingOrDamagedBundleCompletesWithNothingAndLogsTheError(bool async, bool damaged)
    {
        const string path = "ui/broken.prefab";
        // Without damage no file is stored at all, which is the missing case.
        if (damaged) _folder.Damage(path);
        using var log = new LogCapture("DownLoaderError:" + path);
        var loader = Manager.DownLoader(path);
        loader.Load(Done, async, "panel");
        BundleFolder.Until(() => _completed.Count == 1);
        // A failed load still ends in Complete and calls back, so callers have to check MainAsset
        // for null and not rely on the state.
        Assert.Equal(DownLoaderState.Complete, loader.State);
        Assert.Null(loader.MainAsset);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
    }

    [Fact]
    public void TheWritableCopyOfABundleWinsOverThePackages()
    {
        // bag exists only in the package and is found there; shop exists in both folders and the
        // writable text wins. The empty and null signs show that GetAsset returns the asset
        // without a named holder.
        _folder.PackageBundle("ui/bag.prefab", "from package");
        Assert.Equal("text of from package", TextOf(Manager.GetAsset("ui/bag.prefab", "")));
        _folder.Bundle("ui/shop.prefab", "from writable");
        _folder.PackageBundle("ui/shop.prefab", "from package");
        Assert.Equal("text of from writable", TextOf(Manager.GetAsset("UI/Shop.prefab", null)));
    }

    [Fact]
    public void ASkinBundleIsReadFromItsOwnFileAfterTheSkinKey()
    {
        // Noted before anything can create the update manager, so the cleanup destroys only one
        // that this test brought about.
        var managerBefore = SceneObject.Find(nameof(HotFixManager)) is not null;
        AssetDataPath.KeyMaJia = "summer_";
        AssetDataPath.IsHotFix = false;
        try
        {
            // Both copies exist under different stored names, so reading "skinned" shows that the
            // key chose the file and that the key bytes at its start were skipped.
            _folder.Bundle("ui/bag.prefab", "plain");
            _folder.SkinBundle("summer_", "ui/bag.prefab", "skinned");
            Assert.Equal("text of skinned", TextOf(Manager.GetAsset("ui/bag.prefab", "panel")));
        }
        finally
        {
            AssetDataPath.IsHotFix = true;
            // Asking whether a file is a skin file creates the update manager; it must not start an update later.
            if (!managerBefore && SceneObject.Find(nameof(HotFixManager)) is { } manager) EngineObject.DestroyImmediate(manager);
        }
    }

    [Fact]
    public void SignsCanBeDroppedInBulkKeepingThoseListedOrSharingAPrefix()
    {
        _folder.Bundle("ui/bag.prefab", "Assets/UI/Bag.prefab");
        _folder.Bundle("ui/shop.prefab", "Assets/UI/Shop.prefab");
        var bag = Manager.GetDownLoader("ui/bag.prefab", "login");
        Manager.GetDownLoader("ui/bag.prefab", "ui_main");
        Manager.GetDownLoader("ui/bag.prefab", "ui_bag");
        var shop = Manager.GetDownLoader("ui/shop.prefab", "ui_shop");

        // Keeps all of bag's signs: "login" is listed and the other two start with "ui_". The next
        // call keeps only "ui_main" on bag, by prefix, and "ui_shop" on shop, by list.
        Manager.UnLoadUnnecessary(["login"], "ui_");
        Assert.Equal(DownLoaderState.Complete, bag.State);
        Manager.UnLoadUnnecessary(["ui_shop"], "ui_m");
        Assert.Equal((DownLoaderState.Complete, DownLoaderState.Complete), (bag.State, shop.State));
        // Names one sign per bundle. That bag unloads as well proves "login" and "ui_bag" were
        // already dropped by the call before.
        Manager.UnLoad(["ui_main", "ui_shop"]);
        Assert.Equal((DownLoaderState.None, DownLoaderState.None), (bag.State, shop.State));
    }

    [Fact]
    public void TheLeftoverReportCountsAndListsLoadedBundlesUnderAPrefix()
    {
        _folder.Bundle("ui/shop.prefab", "Assets/UI/Shop.prefab");
        _folder.Bundle("ui/bag.prefab", "Assets/UI/Bag.prefab");
        _folder.Bundle("fx/hit.prefab", "Assets/FX/Hit.prefab");
        _folder.Bundle("ui/gone.prefab", "Assets/UI/Gone.prefab");
        foreach (var path in new[] { "ui/shop.prefab", "ui/bag.prefab", "fx/hit.prefab", "ui/gone.prefab" }) Manager.GetAsset(path, "s");
        // Creates a loader without loading it, so the report must pass it over, just like the
        // released gone.prefab and the fx bundle outside the prefix.
        Manager.DownLoader("ui/never.prefab");
        Manager.UnLoadAsset("ui/gone.prefab", "s");

        using var log = new LogCapture("ui/bag.prefab");
        // The count comes first, then one path per line; bag is listed before shop although shop
        // was loaded first.
        Assert.Equal("2   ui/bag.prefab\nui/shop.prefab\n", Manager.LogAllUnUnLoadAssetPath("ui/"));
        Assert.Equal(LogType.Error, Assert.Single(log.Lines).Type);
    }
}
