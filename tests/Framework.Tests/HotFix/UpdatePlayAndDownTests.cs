/*
 * Follows the files marked as not local, which are still missing when the game core starts.
 * StartedAsync runs the update up to that point, then the tests drive the fetching through
 * HotFixManager: StartPlayAndDown sets the level, LoadHoxFixFile requests a file, and
 * LuaPlayAndDownEvent registers a listener for failure codes. Fetches progress while the scene
 * runs frames, so results are awaited with Until. Faults on the update server delay or spoil a
 * transfer, and the installed list and the manager's counters show the outcome.
 */
using KernoDevServices.Faults;
using static Prismel.Tests.HotFix.UpdateScene;

namespace Prismel.Tests.HotFix;

/// <summary>Files not needed at start, fetched while the game runs, and the working list they leave behind.</summary>
[Collection(StaticState.Name)]
public sealed class UpdatePlayAndDownTests
{
    const int Server = 1001460;

    /// <summary>
    /// The two Kept files are shipped and served with the same content, so their MD5 matches and
    /// the package copy will do. Batch is served but not shipped and is local, so it is fetched
    /// before the core starts. The Later files are not local and wait.
    /// </summary>
    static readonly Resource Kept1 = File("Lua/Main.lua", "print('main')");
    static readonly Resource Kept2 = File("Lua/Ui.lua", "print('ui')");
    static readonly Resource Batch = File("Bundles/Start.ab", "start screen");
    static readonly Resource[] Later = [File("Bundles/Far1.ab", "far 1", local: false), File("Bundles/Far2.ab", "far 2", local: false), File("Bundles/Far3.ab", "far 3", local: false)];

    /// <summary>Runs the update up to the core: two files kept from the package, one fetched before the game, three left.</summary>
    static async Task<(UpdateScene Scene, string ServerList)> StartedAsync()
    {
        var scene = await StartAsync(Server);
        scene.Ship(1001457, true, Kept1, Kept2);
        // The returned text is what the installed list must equal once all six files are there.
        var serverList = scene.Serve([Kept1, Kept2, Batch, .. Later]);
        StartUpdate();
        scene.UntilCore();
        return (scene, serverList);
    }

    static HotFixManager Manager => HotFixManager.GetInstance();

    [Fact]
    public async Task TheCoreStartsOnTheWorkingListWhichGrowsWithEachFileUntilTheServerListIsInstalled()
    {
        var (scene, serverList) = await StartedAsync();
        await using var _ = scene;
        // The header stays False while files are missing, so the list on disk does not claim a
        // complete version.
        Assert.Equal($"{Server},False\n{Kept1.Line}\n{Kept2.Line}\n{Batch.Line}\n", scene.InstalledList);
        Assert.Equal((3, 3, false), (Manager.GetHotFixPlayAndDowneSumCount(), Manager.GetHotFixPlayAndDownLeftCount(), Manager.IsHoxFixComplete()));
        // Three files of 5 bytes make 15.
        Assert.Equal(Later.Sum(f => f.Bytes.Length), Manager.HoxFixTotalSize());
        Assert.All(Later, f => Assert.True(Manager.IsHotFixFile(f.Name)));

        // Level 3 fetches in list order; a request made while the first file is in transfer comes right after it.
        scene.Fault(Later[0], Fault.Delayed(TimeSpan.FromMilliseconds(500)).Times(1));
        // The longer delay holds Later[1] in transfer while the list is checked with Later[0] and
        // Later[2] in it.
        scene.Fault(Later[1], Fault.Delayed(TimeSpan.FromMilliseconds(1500)).Times(1));
        Manager.StartPlayAndDown(3);
        // Two faults were armed; the count drops to 1 when the server uses the one for Later[0].
        // Waiting for that makes the next request arrive during the first transfer.
        scene.Until(() => scene.Services.Cdn.Faults.Armed == 1);
        Assert.True(Manager.IsHoxFixPlayAndDown());
        Manager.LoadHoxFixFile(Later[2].Name, (_, _) => { });
        // Lines follow the order of arrival, 0 then 2, and fetched files are written in the
        // three-field form.
        var working = $"{Server},False\n{Kept1.Line}\n{Kept2.Line}\n{Batch.Line}\n{Later[0].PlayedLine}\n{Later[2].PlayedLine}\n";
        scene.Until(() => scene.Installed(Later[2]) is not null);
        Assert.Equal(working, scene.InstalledList);
        Assert.Null(scene.Installed(Later[1]));

        scene.Until(() => Manager.IsHoxFixComplete());
        // The last file replaces the working list with the server's own text, which brings back
        // its order, its five-field lines and the header True.
        Assert.Equal(serverList, scene.InstalledList);
        // The total falls to 0 on completion as well, not just the number left.
        Assert.Equal((0, 0, 0.0), (Manager.GetHotFixPlayAndDowneSumCount(), Manager.GetHotFixPlayAndDownLeftCount(), Manager.HoxFixSize()));
        Assert.False(Manager.IsHotFixFile(Later[1].Name));
    }

    [Fact]
    public async Task AtLevelOneOnlyRequestedFilesAreFetchedAndTwoRequestsShareOneFetch()
    {
        var (scene, _) = await StartedAsync();
        await using var __ = scene;
        var heard = new List<(string Caller, HotFixEvent Event, byte[]? Bytes)>();
        // The fault is good for two fetches: after one shared fetch Armed is still 1, while a
        // second fetch would bring it to 0.
        scene.Fault(Later[1], Fault.Delayed(TimeSpan.FromMilliseconds(300)).Times(2));

        Manager.LoadHoxFixFile(Later[1].Name, (e, b) => heard.Add(("first", e, b)));
        Manager.LoadHoxFixFile(Later[1].Name, (e, b) => heard.Add(("second", e, b)));
        scene.Until(() => heard.Count == 2);

        Assert.Equal(["first", "second"], heard.Select(h => h.Caller));
        Assert.All(heard, h => Assert.Equal(HotFixEvent.Complete, h.Event));
        Assert.All(heard, h => Assert.Equal(Later[1].Bytes, h.Bytes));
        Assert.Equal(1, scene.Services.Cdn.Faults.Armed);
        // At level 1 an unrequested file must not start, so further frames are run to give a wrong
        // fetch the chance to show.
        for (var i = 0; i < 20; i++) scene.Loop.Tick();
        Assert.False(Manager.IsHoxFixPlayAndDown());
        Assert.Equal(2, Manager.GetHotFixPlayAndDownLeftCount());
        // HoxFixSize counts the bytes fetched so far, here the 5 of Later[1].
        Assert.Equal(Later[1].Bytes.Length, Manager.HoxFixSize());
        Assert.Null(scene.Installed(Later[0]));
        Assert.EndsWith(Later[1].PlayedLine + "\n", scene.InstalledList);
    }

    [Fact]
    public async Task LevelZeroDuringAFetchLetsItFinishAndThenStops()
    {
        var (scene, _) = await StartedAsync();
        await using var __ = scene;
        scene.Fault(Later[0], Fault.Delayed(TimeSpan.FromMilliseconds(400)).Times(1));
        Manager.StartPlayAndDown(3);
        // Armed at 0 means the server has taken the request, so level 0 is set while the 400 ms
        // transfer is under way.
        scene.Until(() => scene.Services.Cdn.Faults.Armed == 0);
        Manager.StartPlayAndDown(0);

        scene.Until(() => scene.Installed(Later[0]) is not null && !Manager.IsHoxFixPlayAndDown());
        // Frames keep running for another 300 ms, in which a worker that had not stopped would go
        // on to Later[1].
        var later = DateTime.UtcNow.AddMilliseconds(300);
        scene.Until(() => DateTime.UtcNow > later);
        Assert.Equal(2, Manager.GetHotFixPlayAndDownLeftCount());
        Assert.Null(scene.Installed(Later[1]));
    }

    public static TheoryData<string> FetchFaults => ["fail:404", "corrupt", "truncate", "malformed", "stall", "stall:2"];

    [Theory]
    [MemberData(nameof(FetchFaults))]
    public async Task AFailedFetchReportsCodeTwoKeepsCallersWaitingAndTheNextCallRetries(string fault)
    {
        var (scene, _) = await StartedAsync();
        await using var __ = scene;
        var codes = new List<int>();
        var heard = new List<byte[]?>();
        Manager.LuaPlayAndDownEvent(codes.Add);
        // Just the first fetch is spoiled, so the retry below gets the good file.
        scene.Fault(Later[0], Fault.Parse(fault).Times(1));
        // The stall cases run under shortened timeouts, because Until itself gives up after 15
        // seconds.
        using var timeouts = fault.StartsWith("stall", StringComparison.Ordinal) ? new Net.ShortTimeouts() : null;

        Manager.LoadHoxFixFile(Later[0].Name, (_, b) => heard.Add(b));
        scene.Until(() => codes.Count == 1);
        Assert.Equal([HotFixPlayAndDown.FetchFailed], codes);
        // The failure goes to the code listener alone; the caller gets no Error and stays
        // registered for the retry.
        Assert.Empty(heard);
        Assert.Null(scene.Installed(Later[0]));
        Assert.True(Manager.IsHotFixFile(Later[0].Name));

        // Level 1 is enough for the retry, as the file still counts as requested from the earlier
        // call.
        Manager.StartPlayAndDown(1);
        scene.Until(() => heard.Count == 1);
        Assert.Equal(Later[0].Bytes, heard[0]);
        Assert.Equal(Later[0].Bytes, scene.Installed(Later[0]));
    }

    [Fact]
    public async Task ANameNotToBeFetchedIsAnsweredWithAnErrorAtOnce()
    {
        var (scene, _) = await StartedAsync();
        await using var __ = scene;
        using var log = new LogCapture("Krn.HotFixPlayAndDown.LoadHoxFixFile:");
        var heard = new List<(HotFixEvent Event, byte[]? Bytes)>();

        Manager.LoadHoxFixFile(ABDLManager.GetStringByMd5("Bundles/Unknown.ab"), (e, b) => heard.Add((e, b)));
        Manager.LoadHoxFixFile(Kept1.Name, (e, b) => heard.Add((e, b)));

        // No frame has run since the requests, so both answers came inside LoadHoxFixFile. Kept1
        // is on the server list but already present, and is refused like the unknown name.
        Assert.Equal([(HotFixEvent.Error, null), (HotFixEvent.Error, null)], heard);
        Assert.Equal(2, log.Lines.Count);
        Assert.False(Manager.IsHoxFixPlayAndDown());
        Assert.Equal(3, Manager.GetHotFixPlayAndDownLeftCount());
    }

    [Fact]
    public async Task AWaiterThatThrowsDoesNotKeepTheOthersFromTheirFileAndReportsCodeOne()
    {
        var (scene, _) = await StartedAsync();
        await using var __ = scene;
        using var log = new LogCapture("Krn.HotFixPlayAndDown.Answer:");
        var codes = new List<int>();
        var heard = new List<string>();
        Manager.LuaPlayAndDownEvent(codes.Add);
        scene.Fault(Later[0], Fault.Delayed(TimeSpan.FromMilliseconds(200)).Times(1));

        Manager.LoadHoxFixFile(Later[0].Name, (_, _) => heard.Add("first"));
        // The throwing waiter sits between two others, so the third shows that answering continues
        // past the exception.
        Manager.LoadHoxFixFile(Later[0].Name, (_, _) => throw new InvalidOperationException("a script error"));
        Manager.LoadHoxFixFile(Later[0].Name, (e, b) => heard.Add(e == HotFixEvent.Complete && b!.SequenceEqual(Later[0].Bytes) ? "third" : "wrong"));
        scene.Until(() => codes.Count == 1);

        Assert.Equal(["first", "third"], heard);
        // Code one also covers a failing waiter: here the file itself is saved and no longer
        // counts as one to fetch.
        Assert.Equal([HotFixPlayAndDown.SaveFailed], codes);
        Assert.Contains("a script error", Assert.Single(log.Lines).Text);
        Assert.Equal(Later[0].Bytes, scene.Installed(Later[0]));
        Assert.False(Manager.IsHotFixFile(Later[0].Name));
    }

    [Fact]
    public async Task AFileThatCannotBeSavedReportsCodeOne()
    {
        var (scene, _) = await StartedAsync();
        await using var __ = scene;
        var codes = new List<int>();
        Manager.LuaPlayAndDownEvent(codes.Add);
        // A directory under the file's name makes writing to that path fail.
        Directory.CreateDirectory(Path.Combine(scene.Data, Later[0].Name));

        Manager.StartPlayAndDown(3);
        scene.Until(() => codes.Count == 1);
        Assert.Equal([HotFixPlayAndDown.SaveFailed], codes);
        // The worker stops after the failed save instead of going on to the next file, even at
        // level 3.
        Assert.False(Manager.IsHoxFixPlayAndDown());
        Assert.DoesNotContain(Later[0].Name, scene.InstalledList);
    }

    [Fact]
    public async Task WithoutAWorkerTheQueriesAnswerAsIfEverythingWereThere()
    {
        await using var scene = await StartAsync(Server);
        // With the switch off before the manager starts, no update runs and no worker comes into
        // being.
        AssetDataPath.IsHotFix = false;
        StartUpdate();
        scene.Loop.Tick();
        var called = false;
        Manager.LoadHoxFixFile(Kept1.Name, (_, _) => called = true);
        Manager.StartPlayAndDown(3);
        // Without a worker the request is dropped: the callback gets neither Complete nor Error.
        Assert.False(called);
        Assert.True(Manager.IsHoxFixComplete());
        Assert.False(Manager.IsHotFixFile(Kept1.Name));
        Assert.Equal((0, 0, 0.0, 0.0), (Manager.GetHotFixPlayAndDowneSumCount(), Manager.GetHotFixPlayAndDownLeftCount(), Manager.HoxFixTotalSize(), Manager.GetPlayDownLvL(1)));
    }
}
