/*
 * Checks group loads through ABDownLoader against bundle files built in a temporary folder. The
 * constructor stores nine bundles with their manifest and has the manager read it, so a test
 * starts from a known dependency graph with none of them loaded. A test then starts a group, runs
 * frames until the completion callback has counted up, and compares loader states, progress values
 * and load order. Completed and Progressed record into fields, which start empty because xUnit
 * builds a new instance per test case. The manager behind them is static, so the folder must be
 * disposed before another test begins.
 */
using KernoEngine.Assets;
using KernoEngine.Core;

namespace Prismel.Tests.Bundles;

/// <summary>Group loads under one sign: order, progress, frame spreading, release while loading, and moving a sign.</summary>
[Collection(StaticState.Name)]
public sealed class ABDownLoaderTests : IDisposable
{
    readonly BundleFolder _folder = new();
    readonly List<float> _progress = [];
    int _completes;

    /// <summary>
    /// Fetched again on each use because BundleFolder releases the instance when it is built and
    /// disposed; a stored reference could outlive its manager.
    /// </summary>
    static ABDLManager Manager => BundleFolder.Manager;

    public ABDownLoaderTests()
    {
        // bag and shop share common.mat, which in turn needs font.ttf, giving a shared two-level
        // chain. The bundles a to e need nothing, so a group of them loads exactly the paths it
        // names.
        _folder.Manifest(
            "ui/bag.prefab: ui/common.mat",
            "ui/shop.prefab: ui/common.mat",
            "ui/common.mat: ui/font.ttf",
            "ui/font.ttf",
            "ui/a.prefab", "ui/b.prefab", "ui/c.prefab", "ui/d.prefab", "ui/e.prefab");
        foreach (var path in new[] { "ui/bag.prefab", "ui/shop.prefab", "ui/common.mat", "ui/font.ttf", "ui/a.prefab", "ui/b.prefab", "ui/c.prefab", "ui/d.prefab", "ui/e.prefab" })
            _folder.Bundle(path, "Assets/" + path);
        // Has to follow the manifest write, since this call reads the stored file into the table
        // that groups expand from.
        Manager.WriteDependencies();
    }

    public void Dispose() => _folder.Dispose();

    void Completed() => _completes++;

    void Progressed(float f) => _progress.Add(f);

    /// <summary>
    /// Asking for a loader does not load its bundle, so this can be used on a path that was never
    /// loaded and then gives None.
    /// </summary>
    static DownLoaderState StateOf(string path) => Manager.DownLoader(path).State;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGroupLoadsDependenciesFirstOnceEachReportingProgressThenCompletesOnce(bool async)
    {
        // Two requested paths expand to four bundles, loaded as font, common, bag, shop. Each
        // finished bundle therefore adds a quarter to the progress.
        var group = new ABDownLoader(["ui/bag.prefab", "ui/shop.prefab"], "panel", async);
        var openedBefore = new List<string[]>();
        group.Load(Completed, f =>
        {
            Progressed(f);
            openedBefore.Add([.. AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name)]);
        });
        BundleFolder.Until(() => _completes == 1);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], _progress);
        // Snapshot 0 holds font.ttf alone and snapshot 2 the first three, so a bundle is already
        // open when its progress is reported. The prefix filter ignores open bundles that do not
        // belong to the group.
        Assert.Equal(["ui/font.ttf"], openedBefore[0].Where(n => n.StartsWith("ui/")));
        Assert.Equal(["ui/font.ttf", "ui/common.mat", "ui/bag.prefab"], openedBefore[2].Where(n => n.StartsWith("ui/")));
        Assert.Equal((DownLoaderState.Complete, 1f), (group.State, group.Progress));
        Assert.Equal(DownLoaderState.Complete, StateOf("ui/font.ttf"));

        group.UnLoad();
        Assert.All(new[] { "ui/bag.prefab", "ui/shop.prefab", "ui/common.mat", "ui/font.ttf" }, p => Assert.Equal(DownLoaderState.None, StateOf(p)));
        Assert.Equal(0f, group.Progress);
    }

    [Fact]
    public void AGroupWhoseBundlesAreLoadedCompletesInsideLoadEvenWhenAsync()
    {
        // Loads bag and what it needs under another sign, so the group below finds nothing left to
        // open and completes without a single frame being run.
        Manager.GetAsset("ui/bag.prefab", "panel");
        var group = new ABDownLoader("ui/bag.prefab", "other", true);
        group.Load(Completed, Progressed);
        Assert.Equal(1, _completes);
        Assert.Equal(1f, _progress[^1]);
        group.Load(Completed, Progressed);
        Assert.Equal(2, _completes);

        // Dropping "panel" leaves the bundle loaded because the group's sign "other" still holds
        // it. One UnLoad of the group then frees it, although Load ran twice: a sign counts once,
        // not once per load.
        Manager.UnLoadAsset("ui/bag.prefab", "panel");
        Assert.Equal(DownLoaderState.Complete, StateOf("ui/bag.prefab"));
        group.UnLoad();
        Assert.Equal(DownLoaderState.None, StateOf("ui/bag.prefab"));
    }

    /// <summary>
    /// The first number is the count right after Load, the rest one per frame. With FpsNum 2 and
    /// five bundles that is 2, 4, 5. With c already loaded, Load opens a and b (3 with c), and the
    /// next frame passes over c for free and opens d and e, giving 5.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 2, 4, 5 })]
    [InlineData(true, new[] { 3, 5 })]
    public void ACountLimitSpreadsASynchronousGroupOverFramesAndLoadedBundlesDoNotCount(bool preloaded, int[] loadedPerFrame)
    {
        if (preloaded) Manager.GetAsset("ui/c.prefab", "early");
        var group = new ABDownLoader(["ui/a.prefab", "ui/b.prefab", "ui/c.prefab", "ui/d.prefab", "ui/e.prefab"], "panel", false) { FpsNum = 2 };
        string[] paths = ["ui/a.prefab", "ui/b.prefab", "ui/c.prefab", "ui/d.prefab", "ui/e.prefab"];
        int Loaded() => paths.Count(p => StateOf(p) == DownLoaderState.Complete);
        group.Load(Completed, null);
        var perFrame = new List<int> { Loaded() };
        // The cap of ten entries ends the loop if the group never completes, so the test fails on
        // the comparison instead of hanging.
        while (_completes == 0 && perFrame.Count < 10)
        {
            BundleFolder.Frames(1);
            perFrame.Add(Loaded());
        }
        Assert.Equal(loadedPerFrame, perFrame);
        Assert.Equal(1, _completes);
    }

    [Fact]
    public void ATimeBudgetSpreadsASynchronousGroupOverFrames()
    {
        // The core stays on the thread's own loop; only the clock the budget reads is swapped.
        TotalManager.GetInstance();
        // Kept so the finally block can make it current again; otherwise later tests on this
        // thread would run on the manual clock.
        var previous = EngineLoop.Current;
        var clock = new ManualClock();
        new EngineLoop(clock).MakeCurrent();
        try
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            string[] paths = ["ui/a.prefab", "ui/b.prefab", "ui/c.prefab", "ui/d.prefab", "ui/e.prefab"];
            int Loaded() => paths.Count(p => StateOf(p) == DownLoaderState.Complete);
            var group = new ABDownLoader(paths, "panel", false) { syncLoadTimeSlice = 0.025f };
            // Each bundle takes 10 ms of real time, so a 25 ms budget fits three loads in the first frame.
            group.Load(Completed, _ => clock.Advance(TimeSpan.FromMilliseconds(10)));
            // The clock stands at 10, 20 and 30 ms after a, b and c, and 30 is past the 25 ms
            // budget, so the frame stops there. The next frame spends 20 ms on d and e and
            // completes the group.
            Assert.Equal(3, Loaded());
            EngineLoop.Current.Tick();
            Assert.Equal((5, 1), (Loaded(), _completes));
        }
        finally
        {
            previous.MakeCurrent();
        }
    }

    [Fact]
    public void ReleasingAGroupWhileOneOfItsBundlesLoadsTakesEffectWhenThatLoadEndsAndLoadsNothingMore()
    {
        var group = new ABDownLoader(["ui/a.prefab", "ui/b.prefab"], "panel", true);
        group.Load(Completed, Progressed);
        group.UnLoad();
        // The release is only noted while bundle a is still opening, so the state stays Running
        // until that open ends.
        Assert.Equal(DownLoaderState.Running, group.State);
        BundleFolder.Until(() => group.State == DownLoaderState.None);
        // Further frames give a wrongly continued group the chance to start b or call back before
        // the checks below.
        BundleFolder.Frames(3);
        Assert.Equal((DownLoaderState.None, DownLoaderState.None), (StateOf("ui/a.prefab"), StateOf("ui/b.prefab")));
        Assert.True(Manager.DownLoader("ui/b.prefab").IsUnLoad());
        Assert.Equal(0, _completes);
        Assert.Empty(_progress);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADamagedBundleInAGroupCompletesInItsTurnWithNothingAndTheRestLoad(bool async)
    {
        _folder.Damage("ui/b.prefab");
        string[] paths = ["ui/a.prefab", "ui/b.prefab", "ui/c.prefab", "ui/d.prefab", "ui/e.prefab"];
        using var log = new LogCapture("DownLoaderError:");
        var finishedBefore = new List<string[]>();
        var group = new ABDownLoader(paths, "panel", async);
        group.Load(Completed, f =>
        {
            Progressed(f);
            finishedBefore.Add([.. paths.Where(p => StateOf(p) == DownLoaderState.Complete)]);
        });
        BundleFolder.Until(() => _completes == 1);

        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f], _progress);
        // At callback i the finished bundles are exactly the first i + 1 paths. The damaged b is
        // among them from the second callback on, because a failed load also ends in Complete,
        // only with a null MainAsset.
        Assert.Equal(paths.Select((_, i) => paths[..(i + 1)]), finishedBefore);
        Assert.Contains("DownLoaderError:ui/b.prefab ", Assert.Single(log.Lines).Text);
        Assert.Null(Manager.DownLoader("ui/b.prefab").MainAsset);
        Assert.All(paths.Except(["ui/b.prefab"]), p => Assert.NotNull(Manager.DownLoader(p).MainAsset));
    }

    [Fact]
    public void AReleasedAsynchronousGroupLeavesNoFileOpenForTheBundlesItDidNotLoad()
    {
        var group = new ABDownLoader(["ui/a.prefab", "ui/b.prefab", "ui/c.prefab"], "panel", true);
        group.Load(Completed, null);
        group.UnLoad();
        BundleFolder.Until(() => group.State == DownLoaderState.None);

        // Replaces the files the released group never reached with differently named assets, so
        // the text read below shows whether the second group reads the new bytes.
        _folder.Bundle("ui/b.prefab", "Assets/ui/b2.prefab");
        _folder.Bundle("ui/c.prefab", "Assets/ui/c2.prefab");
        var again = new ABDownLoader(["ui/b.prefab", "ui/c.prefab"], "again", true);
        again.Load(Completed, null);
        BundleFolder.Until(() => _completes == 1);
        Assert.Equal(["text of Assets/ui/b2.prefab", "text of Assets/ui/c2.prefab"],
            new[] { "ui/b.prefab", "ui/c.prefab" }.Select(p => Assert.IsType<TextAsset>(Manager.DownLoader(p).MainAsset).Text));
    }

    [Fact]
    public void ATemporarySignFollowsTheBundlesItIsMovedToAndKeepsSharedOnes()
    {
        Manager.GetAsset("ui/bag.prefab", "load");
        Manager.GetAsset("ui/shop.prefab", "load");
        var temporary = new ABTemporary("preview");
        // The second call moves "preview" from bag to shop. Once "load" is dropped, bag has no
        // sign left, while shop and the common.mat both use stay held until Destroy.
        temporary.Temporary(["ui/bag.prefab"]);
        temporary.Temporary(["ui/shop.prefab"]);
        Manager.UnLoad(["load"]);
        Assert.Equal(DownLoaderState.None, StateOf("ui/bag.prefab"));
        Assert.Equal(DownLoaderState.Complete, StateOf("ui/shop.prefab"));
        Assert.Equal(DownLoaderState.Complete, StateOf("ui/common.mat"));

        temporary.Destroy();
        Assert.Equal(DownLoaderState.None, StateOf("ui/shop.prefab"));
        Assert.Equal(DownLoaderState.None, StateOf("ui/font.ttf"));
    }
}
