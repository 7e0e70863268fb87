/*
 * Runs the real update over the sample game's own content, from the shipped version to the newest
 * one. PackedAsync builds the package and the server's files, StartUpdate and the scene's Until
 * step frames until a condition holds, and RegionsRun adds the Lua regions script once the core
 * exists. The tests follow a file through its stages: in the package, fetched before the game, or
 * fetched while playing. Faults armed on the development server delay or fail a chosen download,
 * so the waiting can be observed.
 */
using KernoTestSupport;
using System.Diagnostics;
using KernoDevServices.Cdn;
using KernoDevServices.Faults;
using KernoEngine.Core;
using KernoEngine.Scripting;
using KernoEngine.UI;
using KernoPacker.Bundles;
using KernoPacker.Resources;
using Prismel.Tests.Scripting.SampleNet;
using Xunit.Abstractions;
using static Prismel.Tests.HotFix.UpdateScene;

namespace Prismel.Tests.HotFix;

/// <summary>
/// The sample game's own content packed as run.sh packs it: the package ships resource version A with start-up, the
/// start screen and the login panel, the update server offers version B with the world and the regions fetched
/// while playing. A fresh writable folder is brought from A to B by the real update against the development server.
/// </summary>
[Collection(StaticState.Name)]
public sealed class SampleUpdateTests(ITestOutputHelper output)
{
    /// <summary>
    /// The package must be older than the server for an update to happen, so Shipped stays below
    /// Newest.
    /// </summary>
    const int Shipped = 1001457;
    const int Newest = 1001458;
    const string Ruins = "world/ruins.prefab";

    static readonly string Content = ContentModules.ContentFolder;

    /// <summary>Packs the content's resources and bundles into the scene's package and update-server folders.</summary>
    static async Task<UpdateScene> PackedAsync()
    {
        // The scene comes first because it supplies the folders that the packer writes to and the
        // signer it signs with.
        var scene = await StartAsync(Newest);
        ResourcePacker.Build(new ResourcePackOptions
        {
            ResourceFolder = Path.Combine(Content, "res"),
            PackageFolder = scene.Package,
            CdnFolder = scene.Cdn,
            ResVersion = Newest,
            PackageVersion = Shipped,
            Generated = BundleBuilder.Build(Path.Combine(Content, "bundles"), TextWriter.Null),
            Signer = scene.Signer,
        }, TextWriter.Null);
        // Switched on once the bundles exist, so that the update and the game load from them.
        AssetDataPath.IsAssetBundle = true;
        return scene;
    }

    /// <summary>
    /// Reads a version list straight from disk, bypassing the update, so that expectations come
    /// from the packed files themselves.
    /// </summary>
    static HotFixVersion List(string path) => HotFixVersion.Read(System.IO.File.ReadAllBytes(path), out _, out _);

    static HotFixVersion ServerList(UpdateScene scene) => List(scene.ServedList);

    [Fact]
    public async Task AFreshDataFolderFetchesTheWorldBeforeTheGameAndTheRegionsWhilePlaying_ThenASecondStartUpdatesNothing()
    {
        await using var scene = await PackedAsync();
        var package = List(Path.Combine(scene.Package, ListName));
        var server = ServerList(scene);
        // Files the package lacks have to be downloaded. Local marks those fetched before the game
        // starts; the others wait until it is being played.
        var notShipped = server.Files.Where(f => !package.ResFileByName.ContainsKey(f.Name)).ToList();
        var batch = notShipped.Where(f => f.Local).ToList();
        var later = notShipped.Where(f => !f.Local).ToList();
        Assert.Equal((Shipped, true), (package.ResVersion, package.IsResFull));
        // Bundles are listed under the MD5 of their name, so the names are hashed before
        // comparing.
        Assert.All(["materials/world.mat", "world/worldview.prefab", "characters/hero.model"],
            bundle => Assert.Contains(ABDLManager.GetStringByMd5(bundle), batch.Select(f => f.Name)));
        Assert.Contains(ABDLManager.GetStringByMd5(Ruins), later.Select(f => f.Name));

        var lines = new HashSet<string>();
        var clock = Stopwatch.StartNew();
        StartUpdate();
        // The condition runs again and again while frames pass, so it also collects the message
        // lines on the way. The set keeps a line once, however many frames show it.
        scene.Until(() =>
        {
            if (HotFixWindow.CurrentPanel == "MessagePanel") lines.Add(Text("MessagePanel/Text"));
            return CoreCreated();
        });
        var took = clock.Elapsed;

        var total = HotFixManager.GetSizeString(batch.Sum(f => (double)f.Size));
        output.WriteLine($"first start: {batch.Count} files, {batch.Sum(f => f.Size)} bytes ({total}) in {took.TotalSeconds:0.00} s");
        // The total in the progress line must cover only the first batch, in the manager's own
        // size format, and not the regions that come later.
        Assert.Contains(lines, l => l.StartsWith(L.Language(13), StringComparison.Ordinal) && l.Contains("/" + total, StringComparison.Ordinal));
        Assert.All(batch, f => Assert.Equal(f.Size, new FileInfo(Path.Combine(scene.Data, f.Name)).Length));
        // After the first batch the manager must count exactly the later files as outstanding, and
        // none of them may be on disk yet.
        Assert.Equal(later.Sum(f => (double)f.Size), HotFixManager.GetInstance().HoxFixTotalSize());
        Assert.All(later, f => Assert.False(System.IO.File.Exists(Path.Combine(scene.Data, f.Name))));

        HotFixManager.GetInstance().StartPlayAndDown(3);
        scene.Until(() => HotFixManager.GetInstance().IsHoxFixComplete());
        // Once the background download is done, the installed list equals the served one word for
        // word, and that is what lets the next start skip the update.
        Assert.Equal(System.IO.File.ReadAllText(scene.ServedList), scene.InstalledList);

        // Write times show a file that was replaced even if its content came out the same.
        Dictionary<string, DateTime> Written() => scene.DataFiles().ToDictionary(n => n, n => System.IO.File.GetLastWriteTimeUtc(Path.Combine(scene.Data, n)));
        var installed = Written();
        scene.Restart();
        // Opened after the restart and before the update, so it sees only the second start. No
        // line means the local files were not compared again.
        using var compared = new LogCapture("Krn.HotFixManager.OnCompareLocal:");
        StartUpdate();
        scene.UntilCore();
        Assert.Empty(compared.Lines);
        Assert.Equal(installed, Written());
    }

    [Fact]
    public async Task TheRuinsWaitWithTheirShareShownWhileTheirBundleIsHeldBack_AndAppearOnceItArrives()
    {
        await using var scene = await PackedAsync();
        // The server holds the first request for the ruins' bundle back for three seconds, and the
        // player starts far away from them.
        using var regions = RegionsRun.Start(scene, Fault.Delayed(TimeSpan.FromSeconds(3)).Times(1), new(0, 0, -30));

        // Far from the ruins nothing waits; the background download has begun meanwhile.
        scene.Until(() => regions.Frame(() => ABDLManager.GetInstance().DownLoader("ui/regionnotice.prefab").State == DownLoaderState.Complete));
        Assert.Empty(regions.Log.Lines);
        // Moves the player near the ruins while their bundle is still held back, which makes the
        // script show its notice.
        regions.Player.Transform.Position = new(40, 0, 14);
        scene.Until(() => regions.Frame(() => regions.Shown is not null));
        Assert.Null(SceneObject.Find("Ruins"));
        scene.Until(() => regions.Frame(() => SceneObject.Find("Ruins") is not null));

        Assert.Equal(["Regions: Ruins waiting for download", "Regions: Ruins ready"], regions.Log.Lines.Select(l => l.Text));
        Assert.Equal("遗迹仍在下载中（0%）", regions.Shown);
        Assert.False(regions.Notice!.ActiveSelf);
        // No fault left armed proves that the delay was really used on the ruins' bundle;
        // otherwise the wait could have had another cause.
        Assert.Equal(0, scene.Services.Cdn.Faults.Armed);
    }

    [Fact]
    public async Task AFailedDownloadOfTheRuinsIsTriedAgain_WhileThePlayerWaitsInTheirMarketsLanguage()
    {
        await using var scene = await PackedAsync();
        // Selects the English texts. The static value is put back in the finally block, as the
        // other tests expect market 1.
        AssetDataPath.ChannelStatus = 14;
        // The player starts at the ruins, so the wait begins at once. Only one request is answered
        // with 503, so the retry can succeed.
        using var regions = RegionsRun.Start(scene, Fault.Fail(503).Times(1), new(48, 0, 4));
        try
        {
            scene.Until(() => regions.Frame(() => SceneObject.Find("Ruins") is not null));
        }
        finally
        {
            AssetDataPath.ChannelStatus = 1;
        }

        // The order matters: one wait, one warning about the failure, then ready. The retry must
        // not announce the wait a second time.
        Assert.Equal(["Regions: Ruins waiting for download", "Regions: a download failed (code 2), trying again in 3 s", "Regions: Ruins ready"],
            regions.Log.Lines.Select(l => l.Text));
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Log], regions.Log.Lines.Select(l => l.Type));
        Assert.Equal("The ruins are still downloading (0%)", regions.Shown);
        Assert.Equal(0, scene.Services.Cdn.Faults.Armed);
    }

    /// <summary>
    /// The regions script on a Lua state with the exposure lists, over an update that has reached the core, with a
    /// player placed where given and a fault armed on the ruins' bundle file; it remembers the waiting line when shown.
    /// </summary>
    sealed class RegionsRun : IDisposable
    {
        readonly LuaState _lua = new();

        RegionsRun(SceneObject player) => Player = player;

        public SceneObject Player { get; }
        public LogCapture Log { get; } = new("Regions: ");
        public SceneObject? Notice { get; private set; }
        public string? Shown { get; private set; }

        /// <summary>
        /// Brings the update to the core, then arms the fault, and only then starts the script. An
        /// earlier fault would be in place during the start-up downloads, and a later one could
        /// miss the request for the ruins.
        /// </summary>
        public static RegionsRun Start(UpdateScene scene, Fault ruinsFault, System.Numerics.Vector3 player)
        {
            var ruins = ServerList(scene).ResFileByName[ABDLManager.GetStringByMd5(Ruins)];
            StartUpdate();
            scene.UntilCore();
            // The server names a file by its listed name and its MD5 joined with an underscore, so
            // the fault's path is built the same way.
            scene.Services.Cdn.Faults.Add(ruinsFault, CdnService.PathOf(ruins.Name + "_" + ruins.MD5));
            // The core builds the dependency table before the scripts start.
            ABDLManager.GetInstance().WriteDependencies();
            var run = new RegionsRun(new SceneObject("Player"));
            run.Player.Transform.Position = player;
            run._lua.Expose(ScriptExposure.Configuration);
            // Must be set before the script runs, since require looks up 'world/Regions' through
            // it.
            run._lua.SetModuleSource(ContentModules.Read);
            run._lua.DoString("Regions = require 'world/Regions'; Regions.Start()", "test");
            return run;
        }

        /// <summary>One frame's update of the script, then <paramref name="done"/>.</summary>
        public bool Frame(Func<bool> done)
        {
            _lua.DoString("Regions.Update()", "test");
            // Only the first sighting is stored. Shown therefore keeps the line as the wait began,
            // at 0%, and Notice keeps the object so that a test can see it hidden later.
            if (Notice is null && SceneObject.Find("RegionNotice") is { } shown)
            {
                Notice = shown;
                Shown = shown.Transform.Find("Panel/Text")!.SceneObject.GetComponent<Text>()!.Value;
            }
            return done();
        }

        public void Dispose()
        {
            Log.Dispose();
            _lua.Dispose();
        }
    }
}
