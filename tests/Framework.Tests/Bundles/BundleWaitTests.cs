/*
 * Checks loads of a bundle that the server offers but the client has not yet fetched. Each test
 * runs an update scene up to the point where the core exists, replaces the bundle manager with a
 * new one, and then asks for the far bundle. The load has to stay Running until the worker has
 * stored the file and only then open it. The manager is released in the finally block, before the
 * scene itself is disposed at the end of the method.
 */
using KernoDevServices.Faults;
using KernoEngine.Assets;
using Prismel.Tests.HotFix;

namespace Prismel.Tests.Bundles;

/// <summary>A bundle whose file the play-and-download worker has not fetched yet is fetched first, then loaded.</summary>
[Collection(StaticState.Name)]
public sealed class BundleWaitTests
{
    const int Server = 1001460;
    const string Far = "ui/far.prefab";

    static readonly Resource Kept = UpdateScene.File("Lua/Main.lua", "print('main')");
    /// <summary>
    /// Named by the stored name of the logical path, since that is the name under which the manager
    /// looks for the file.
    /// </summary>
    static readonly Resource FarBundle = new(ABDLManager.GetStringByMd5(Far), BundleFolder.StoredBytes(Far, "Assets/UI/Far.prefab"), false, 0);
    static readonly Resource Other = UpdateScene.File("Bundles/Other.ab", "other", local: false);

    [Fact]
    public async Task ALoadWaitsForTheWorkerToFetchTheFileAndKeepsWaitingWhileTheFetchFails()
    {
        var scene = await UpdateScene.StartAsync(Server);
        await using var _ = scene;
        // Only Kept is shipped, while FarBundle and Other are merely served, so those two remain
        // to be fetched.
        scene.Ship(1001457, true, Kept);
        scene.Serve(Kept, FarBundle, Other);
        UpdateScene.StartUpdate();
        scene.UntilCore();
        ABDLManager.ReleaseInstance();
        var manager = ABDLManager.GetInstance();
        try
        {
            Assert.True(manager.IsHotFixFile("UI/Far.prefab"));
            var failures = new List<int>();
            HotFixManager.GetInstance().LuaPlayAndDownEvent(failures.Add);
            // The fault covers one request: the first fetch fails and reaches the failure
            // callback, and the fetch after StartPlayAndDown succeeds.
            scene.Fault(FarBundle, Fault.Fail(404).Times(1));

            var completed = 0;
            var loader = manager.DownLoader(Far);
            loader.Load(_ => completed++, false, "panel");
            Assert.Equal(DownLoaderState.Running, loader.State);
            scene.Until(() => failures.Count == 1);
            // A failed fetch must not end the load, or the caller would get a completion without
            // an asset.
            Assert.Equal((DownLoaderState.Running, 0), (loader.State, completed));

            HotFixManager.GetInstance().StartPlayAndDown(1);
            scene.Until(() => completed == 1);
            Assert.Equal("text of Assets/UI/Far.prefab", Assert.IsType<TextAsset>(loader.MainAsset).Text);
            Assert.False(manager.IsHotFixFile(Far));
            // Other is still waiting to be fetched, so the load needed only its own file and not
            // the end of the whole download.
            Assert.True(HotFixManager.GetInstance().IsHotFixFile(Other.Name));
        }
        finally
        {
            ABDLManager.ReleaseInstance();
        }
    }

    [Fact]
    public async Task AnAsynchronousGroupLoadsABundleTheWorkerStillFetchesFromTheFetchedFile()
    {
        const string near = "ui/near.prefab";
        var scene = await UpdateScene.StartAsync(Server);
        await using var _ = scene;
        scene.Ship(1001457, true, Kept);
        scene.Serve(Kept, FarBundle, Other);
        UpdateScene.StartUpdate();
        scene.UntilCore();
        ABDLManager.ReleaseInstance();
        // Stored directly in the writable folder and not served, so in this group near can open at
        // once while Far has to wait.
        File.WriteAllBytes(WritableFolder.FileOf(ABDLManager.GetStringByMd5(near)), BundleFolder.StoredBytes(near, "Assets/UI/Near.prefab"));
        var manager = ABDLManager.GetInstance();
        try
        {
            Assert.True(manager.IsHotFixFile(Far));
            HotFixManager.GetInstance().StartPlayAndDown(1);
            var completed = 0;
            new ABDownLoader([near, Far], "panel", true).Load(() => completed++, null);
            scene.Until(() => completed == 1);
            Assert.Equal(["text of Assets/UI/Near.prefab", "text of Assets/UI/Far.prefab"],
                new[] { near, Far }.Select(p => Assert.IsType<TextAsset>(manager.DownLoader(p).MainAsset).Text));
        }
        finally
        {
            ABDLManager.ReleaseInstance();
        }
    }
}
