/*
 * Plays the update through with different lists in three places: the package (Ship), the data
 * folder (Install) and the server (Serve). After StartUpdate a test runs frames either to the game
 * core or to a dialog whose button quits, then compares the data folder, the installed list and
 * the reports. Files that must not be requested get a lasting 404 fault: a request for one would
 * open a retry prompt that nobody answers, so the test would fail. Lists and switches are set
 * before StartUpdate, which acts on them.
 */
using KernoDevServices.Faults;
using Prismel.Tests.Net;
using static Prismel.Tests.HotFix.UpdateScene;

namespace Prismel.Tests.HotFix;

/// <summary>The update decision against the development update server: what is kept, deleted, fetched and installed.</summary>
[Collection(StaticState.Name)]
public sealed class UpdateDecisionTests
{
    const int Server = 1001460;

    [Fact]
    public async Task AFreshInstallKeepsShippedFilesDownloadsTheRestAndInstallsTheServerList()
    {
        await using var scene = await StartAsync(Server);
        var shipped = File("Lua/Main.lua", "print('main')");
        var added = File("Bundles/Hero.ab", "hero mesh");
        scene.Ship(1001457, true, shipped);
        var serverList = scene.Serve(shipped, added);
        // The shipped file is taken from the package; asking the server for it would fail.
        scene.Fault(shipped, Fault.Fail(404));

        StartUpdate();
        scene.UntilCore();

        Assert.Equal(serverList, scene.InstalledList);
        // The server list is also kept in a second file of the data folder, named by the hash of
        // this key.
        Assert.Equal(serverList, System.IO.File.ReadAllText(Path.Combine(scene.Data, ABDLManager.GetStringByMd5("Version_Cache"))));
        Assert.Equal(added.Bytes, scene.Installed(added));
        // Installed looks in the data folder; a file that the package already provides is not
        // copied there.
        Assert.Null(scene.Installed(shipped));
        Assert.Equal(L.Language(4), Text("MessagePanel/Text"));
        var reports = scene.Sdk.Reports.ToList();
        // g20014 is the progress report, sent in the first frame of the transfer and once more
        // after g20012 has ended the batch. A batch this short leaves no time for another in
        // between.
        Assert.Equal(["g20017", "g20014", "g20012", "g20014", "g20015"], reports);
        Assert.Equal(0, scene.Sdk.QuitCount);
    }

    [Theory]
    [InlineData(1001450)]
    [InlineData(1001470)]
    public async Task AnInstalledListOfAnotherVersionIsReplacedAndOnlyChangedFilesAreFetched(int installedVersion)
    {
        await using var scene = await StartAsync(Server);
        var same = File("Lua/Main.lua", "print('main')");
        var before = File("Bundles/Hero.ab", "hero mesh v1");
        // Same path as before, hence the same file name, but with other content. The new bytes
        // have to overwrite the old ones.
        var after = File("Bundles/Hero.ab", "hero mesh v2");
        var gone = File("Bundles/Old.ab", "retired");
        var added = File("Bundles/Map.ab", "map");
        // Older than both installed versions and naming no files, so what is known about the
        // unchanged file comes from the installed list.
        scene.Ship(1001400, true);
        scene.Install(ListText(installedVersion, true, same, before, gone), same, before, gone);
        var serverList = scene.Serve(same, after, added);
        scene.Fault(same, Fault.Fail(404));

        StartUpdate();
        scene.UntilCore();

        Assert.Equal(serverList, scene.InstalledList);
        Assert.Equal(same.Bytes, scene.Installed(same));
        Assert.Equal(after.Bytes, scene.Installed(after));
        Assert.Equal(added.Bytes, scene.Installed(added));
        Assert.Null(scene.Installed(gone));
        // The 404 on the unchanged file is still armed; it was kept without a request.
        Assert.Equal(1, scene.Services.Cdn.Faults.Armed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ACompletePackageListOfTheServerVersionNeedsNoServerAndReplacesOlderDownloads(bool olderDownloads)
    {
        await using var scene = await StartAsync(Server);
        var old = File("Bundles/Hero.ab", "hero mesh v1");
        scene.Ship(Server, true, File("Bundles/Hero.ab", "hero mesh v2"));
        // Server - 5 is older than the package, so the downloaded file must not go on hiding the
        // newer packaged one.
        if (olderDownloads) scene.Install(ListText(Server - 5, true, old), old);

        // The update server has no list at all: any fetch would end in the server-list dialog.
        StartUpdate();
        scene.UntilCore();

        // The old list and the old file are both gone, and the game runs from the package alone.
        Assert.Empty(scene.DataFiles());
        Assert.Empty(scene.Sdk.Reports);
    }

    [Fact]
    public async Task WithoutTheSwitchNoListIsReadAndTheCoreStartsAtOnce()
    {
        await using var scene = await StartAsync(Server);
        AssetDataPath.IsHotFix = false;
        StartUpdate();
        // One frame is enough. Nothing was shipped or served, so reading any list would have ended
        // in a dialog instead of the core.
        scene.Loop.Tick();
        Assert.True(CoreCreated());
        Assert.Equal(L.Language(4), Text("MessagePanel/Text"));
    }

    [Fact]
    public async Task WithoutPlayAndDownEveryChangedFileIsFetchedBeforeTheGame()
    {
        await using var scene = await StartAsync(Server);
        // A file marked as not local could otherwise be left for later. With HotFixPlayAndDown off
        // it has to be on disk before the core starts.
        var later = File("Bundles/Far.ab", "far away", local: false);
        scene.Ship(1001457, true);
        var serverList = scene.Serve(later);
        AssetDataPath.HotFixPlayAndDown = false;

        StartUpdate();
        scene.UntilCore();

        Assert.Equal(later.Bytes, scene.Installed(later));
        Assert.Equal(serverList, scene.InstalledList);
        Assert.True(HotFixManager.GetInstance().IsHoxFixComplete());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ANewerApplicationSendsThePlayerToTheDownloadAndQuits(bool playAndDown)
    {
        await using var scene = await StartAsync(Server);
        var installed = File("Bundles/Hero.ab", "hero");
        // The installed list already has the server's version, so the dialog can come only from
        // the higher application version set next.
        scene.Install(ListText(Server, true, installed), installed);
        ServerConfig.ClientVersion = AssetDataPath.ClientVersion + 1;
        // An address that cannot be opened must not keep the button from quitting.
        ServerConfig.Client = "not an address";
        AssetDataPath.HotFixPlayAndDown = playAndDown;

        StartUpdate();
        Assert.Equal(L.Language(5), scene.UntilDialog("OneKeyPanel"));
        // With play-and-down the list and its one file stay; without it both are deleted by the
        // time the dialog shows.
        Assert.Equal(playAndDown ? 2 : 0, scene.DataFiles().Length);
        Press("OneKeyPanel/CountersignBtn");
        Assert.Equal(1, scene.Sdk.QuitCount);
        Assert.False(CoreCreated());
    }

    public static TheoryData<string, string> BrokenLists => new()
    {
        { "no list anywhere", "7!" },
        { "server list missing", "6" },
        { "server list names a path", "6" },
        { "server list damaged", "6" },
        { "server list stalls", "6" },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public async Task AMissingOrUnusableListEndsInItsDialogWhoseButtonQuits(string broken, string text)
    {
        await using var scene = await StartAsync(Server);
        if (broken != "no list anywhere") scene.Ship(1001457, true);
        // The name climbs one level out of the data folder. If it were accepted, the update would
        // write beside that folder.
        var evil = "../" + ABDLManager.GetStringByMd5("escape");
        var serverList = broken switch
        {
            "server list names a path" => $"{Server},True\n{evil},d41d8cd98f00b204e9800998ecf8427e,0,True,0\n",
            "server list damaged" => $"{Server},True\n{ABDLManager.GetStringByMd5("a")},m\n",
            _ => null,
        };
        if (serverList is not null) scene.ServeList(System.Text.Encoding.UTF8.GetBytes(serverList));
        using var timeouts = broken == "server list stalls" ? new ShortTimeouts() : null;
        if (timeouts is not null) scene.Services.Cdn.Faults.Add(Fault.Stalled());

        StartUpdate();
        var expected = text == "7!" ? L.Language(7) + "!" : L.Language(6);
        Assert.Equal(expected, scene.UntilDialog("OneKeyPanel"));
        Press("OneKeyPanel/CountersignBtn");
        Assert.Equal(1, scene.Sdk.QuitCount);
        Assert.False(CoreCreated());
        Assert.Empty(scene.DataFiles());
        // Checked separately, because the path lies outside the folder that DataFiles covers.
        Assert.False(System.IO.File.Exists(Path.Combine(scene.Data, evil)));
    }

    [Fact]
    public async Task ADamagedInstalledListIsLoggedAndComparedWithTheServerAgain()
    {
        await using var scene = await StartAsync(Server);
        using var errors = new LogCapture("Krn.HotFixManager.ReadHotFixVersion.版本文件被写坏:");
        var file = File("Bundles/Hero.ab", "hero");
        scene.Ship(1001457, true);
        // The version is already the server's, so an intact list would need no comparison. The
        // entry stops after the hash, which is why the log names 'Size'.
        scene.Install($"{Server},True\n{file.Name},{file.MD5}\n", file);
        var serverList = scene.Serve(file);

        StartUpdate();
        scene.UntilCore();

        Assert.Contains(errors.Lines, l => l.Type == KernoEngine.Core.LogType.Error && l.Text.Contains("'Size' is missing"));
        Assert.Equal(serverList, scene.InstalledList);
    }

    [Fact]
    public async Task SkinFilesOfTheShippedListAreKnownAndKeepTheWorkingListInstalled()
    {
        await using var scene = await StartAsync(Server);
        AssetDataPath.KeyMaJia = "skin";
        var skin = File("Skin/Logo.ab", "skin logo");
        var plain = File("Bundles/Hero.ab", "hero");
        // The package list is looked up under the hash of KeyMaJia followed by "Version", so the
        // key has to be set before the update starts.
        var shipped = ABDLManager.GetStringByMd5("skinVersion");
        System.IO.File.WriteAllBytes(Path.Combine(scene.Package, skin.Name), skin.Bytes);
        // The skin entry carries two more fields than an ordinary line, and the working list below
        // must keep them.
        System.IO.File.WriteAllText(Path.Combine(scene.Package, shipped), $"1001457,True\n{skin.Line},0,1\n");
        scene.Serve(skin, plain);

        StartUpdate();
        scene.UntilCore();

        var manager = HotFixManager.GetInstance();
        Assert.Equal([skin.Name], manager.ListMaJia);
        Assert.True(manager.IsMaJia(skin.Name));
        Assert.False(manager.IsMaJia(plain.Name));
        // With skin files present the server list is not installed over the working list.
        Assert.Equal($"{Server},False\n{skin.Line},0,1\n{plain.Line}\n", scene.InstalledList);
    }
}
