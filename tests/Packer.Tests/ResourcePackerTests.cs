/*
 * Checks the two outputs of a resource pack: the package folder, which gets only the files marked
 * for it, and the CDN folder, which gets each file under its name and MD5 plus a list named after
 * the version. The tests call ResourcePacker through the Build helper, giving just the options
 * they need, and compare folder snapshots and parsed lists. Several pack more than once into the
 * same folders, because what an earlier pack left there matters. Results and list lines come in
 * manifest order, so index 2 is Later.txt.
 */
using KernoPacker.Resources;

namespace KernoPacker.Tests;

public sealed class ResourcePackerTests : IDisposable
{
    private readonly Workspace _work = new();
    private readonly string _resources;

    public ResourcePackerTests()
    {
        // The entries cover three cases: shipped in the package; local but only on the CDN, with a
        // non-ASCII name unlike its source; and neither local nor shipped, with the source taken
        // from the name.
        _resources = _work.Resources("res", new Dictionary<string, string>
        {
            ["ui/Start.txt"] = "needed at start",
            ["data/table.csv"] = "a,b\n1,2\n",
            ["Later.txt"] = "fetched while playing",
        },
            new { name = "UI/Start.TXT", source = "ui/Start.txt", local = true, level = 0, package = true },
            new { name = "Daten/Tabelle-ü.csv", source = "data/table.csv", local = true, level = 2 },
            new { name = "Later.txt", level = 5 });
    }

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// A null folder means that output is not written, and a null shipped leaves the package at the
    /// server's version.
    /// </summary>
    private IReadOnlyList<PackedFile> Build(string? resources = null, string? package = null, string? cdn = null, int version = 1001457, int? shipped = null,
        bool atLeast = false, params string[] changed) =>
        ResourcePacker.Build(new ResourcePackOptions
        {
            ResourceFolder = resources ?? _resources,
            PackageFolder = package,
            CdnFolder = cdn,
            ResVersion = version,
            PackageVersion = shipped,
            ResVersionAtLeast = atLeast,
            Changed = changed,
        }, TextWriter.Null);

    [Fact]
    public void Layout_PackageHoldsShippedFilesAndList_CdnHoldsEveryFileByMd5AndTheVersionedList()
    {
        Build(package: _work.Package, cdn: _work.Cdn);

        var start = Workspace.StoredName("UI/Start.TXT");
        var table = Workspace.StoredName("Daten/Tabelle-ü.csv");
        var later = Workspace.StoredName("Later.txt");
        // The list's own stored name follows the same rule as the resources', applied to
        // "Version".
        Assert.Equal(Workspace.StoredName("Version"), ResourceNames.VersionList);
        Assert.Equal(new[] { start, ResourceNames.VersionList }.Order(), Workspace.Snapshot(_work.Package).Keys.Order());
        Assert.Equal(
            new[] { $"{start}_{Workspace.Md5("needed at start"u8.ToArray())}", $"{table}_{Workspace.Md5("a,b\n1,2\n"u8.ToArray())}",
                $"{later}_{Workspace.Md5("fetched while playing"u8.ToArray())}", $"{ResourceNames.VersionList}_1001457" }.Order(),
            Workspace.Snapshot(_work.Cdn).Keys.Order());
        Assert.Equal("needed at start"u8.ToArray(), File.ReadAllBytes(Path.Combine(_work.Package, start)));
    }

    [Fact]
    public void ListLines_CarryTheRealMd5AndSizeOfTheStoredBytes_AndTheManifestsLocalAndLevel()
    {
        Build(package: _work.Package, cdn: _work.Cdn);
        var cdn = Workspace.Snapshot(_work.Cdn);
        var server = ListText.Read(cdn[$"{ResourceNames.VersionList}_1001457"]);
        var shipped = ListText.Read(File.ReadAllBytes(Path.Combine(_work.Package, ResourceNames.VersionList)));

        // The server's list is full because the CDN has every file. The package ships one of
        // three, so its list further down is not.
        Assert.Equal((1001457, true), (server.ResVersion, server.IsResFull));
        Assert.Equal([("UI/Start.TXT", true, 0), ("Daten/Tabelle-ü.csv", true, 2), ("Later.txt", false, 5)],
            server.Files.Select(f => (f.Name, f.Local, f.Level)).Select(t => (Logical(t.Name), t.Local, t.Level)));
        foreach (var line in server.Files)
        {
            var stored = cdn[$"{line.Name}_{line.Md5}"];
            Assert.Equal((Workspace.Md5(stored), stored.Length), (line.Md5, line.Size));
        }
        Assert.Equal((1001457, false), (shipped.ResVersion, shipped.IsResFull));
        Assert.Equal([server[Workspace.StoredName("UI/Start.TXT")]], shipped.Files);
    }

    [Fact]
    public void PackageShippingEveryFile_HasACompleteList()
    {
        var all = _work.Resources("all", new Dictionary<string, string> { ["a"] = "A", ["b"] = "B" },
            new { name = "a", package = true }, new { name = "b", package = true });

        Build(all, package: _work.Package);

        var shipped = ListText.Read(File.ReadAllBytes(Path.Combine(_work.Package, ResourceNames.VersionList)));
        Assert.True(shipped.IsResFull);
        Assert.Equal(2, shipped.Files.Count);
        // No CDN folder was asked for, so none may appear.
        Assert.False(Directory.Exists(_work.Cdn));
    }

    [Fact]
    public void EarlierPackageVersion_ShipsItsFilesAsThatCompleteVersion_AndTheServerOffersTheLaterOneWithEveryFile()
    {
        Build(package: _work.Package, cdn: _work.Cdn, version: 1001458, shipped: 1001457);

        var shipped = ListText.Read(File.ReadAllBytes(Path.Combine(_work.Package, ResourceNames.VersionList)));
        var cdn = Workspace.Snapshot(_work.Cdn);
        var server = ListText.Read(cdn[$"{ResourceNames.VersionList}_1001458"]);
        // With an earlier package version the list counts as complete although it holds one file
        // of three; the same content packed without that version is marked incomplete. The server
        // then offers 1001458 with all three.
        Assert.Equal((1001457, true), (shipped.ResVersion, shipped.IsResFull));
        Assert.Equal([server[Workspace.StoredName("UI/Start.TXT")]], shipped.Files);
        Assert.Equal((1001458, true, 3), (server.ResVersion, server.IsResFull, server.Files.Count));
        // No list is served for the version that only the package carries.
        Assert.False(cdn.ContainsKey($"{ResourceNames.VersionList}_1001457"));
    }

    [Fact]
    public void PackageVersionLaterThanTheServers_FailsWithoutWriting()
    {
        var e = Assert.Throws<PackingException>(() => Build(package: _work.Package, cdn: _work.Cdn, version: 1001457, shipped: 1001458));

        Assert.Contains("--package-version 1001458 is later than the update server's resource version 1001457", e.Message);
        Assert.False(Directory.Exists(_work.Package) || Directory.Exists(_work.Cdn));
    }

    /// <summary>
    /// Names of the version lists on the CDN; the resource files there have other stored names and
    /// drop out.
    /// </summary>
    private string[] ServedLists() => [.. Workspace.Snapshot(_work.Cdn).Keys.Where(k => k.StartsWith(ResourceNames.VersionList + "_", StringComparison.Ordinal))];

    [Fact]
    public void AtLeastAVersion_ServesUnchangedContentAsTheNewestVersion_ChangedContentAsTheNextOne_AndNeverBelowTheLeast()
    {
        Build(cdn: _work.Cdn, version: 1001400);
        // The same content is already served as 1001400, but that is below the least version asked
        // for, so this pack goes to 1001458.
        Build(package: _work.Package, cdn: _work.Cdn, version: 1001458, shipped: 1001457, atLeast: true);
        var first = File.ReadAllBytes(Path.Combine(_work.Cdn, ResourceNames.ServerList(1001458)));
        // Nothing changed, so this pack must reuse 1001458 and not move on to 1001459.
        Build(package: _work.Package, cdn: _work.Cdn, version: 1001458, shipped: 1001457, atLeast: true);
        Assert.Equal([$"{ResourceNames.VersionList}_1001400", $"{ResourceNames.VersionList}_1001458"], ServedLists());
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(_work.Cdn, ResourceNames.ServerList(1001458))));

        File.AppendAllText(Path.Combine(_resources, "Later.txt"), " and changed");
        var changed = Build(package: _work.Package, cdn: _work.Cdn, version: 1001458, shipped: 1001457, atLeast: true);

        var next = ListText.Read(File.ReadAllBytes(Path.Combine(_work.Cdn, ResourceNames.ServerList(1001459))));
        // Changed content takes the newest served version plus one, 1001458 + 1. The older list
        // stays as it was, and the package keeps 1001457.
        Assert.Equal((1001459, changed[2].Md5), (next.ResVersion, next[Workspace.StoredName("Later.txt")].Md5));
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(_work.Cdn, ResourceNames.ServerList(1001458))));
        Assert.Equal(1001457, ListText.Read(File.ReadAllBytes(Path.Combine(_work.Package, ResourceNames.VersionList))).ResVersion);
    }

    [Fact]
    public void AtLeastAVersion_RefusesStampsThatWouldHoldTheVersion()
    {
        // With atLeast the version depends on the content, while a stamp makes the content depend
        // on the version, so the two cannot be combined.
        var e = Assert.Throws<PackingException>(() => Build(cdn: _work.Cdn, atLeast: true, changed: ["Later.txt"]));

        Assert.Contains("--changed stamps the version into the files, so it needs a fixed --res-version", e.Message);
        Assert.False(Directory.Exists(_work.Cdn));
    }

    [Fact]
    public void SameInput_GivesTheSameBytes()
    {
        Build(package: _work.Package, cdn: _work.Cdn);
        var other = Path.Combine(_work.Root, "again");
        // Packs into fresh folders, so the equality comes from the packer and not from files left
        // by the first run.
        Build(package: Path.Combine(other, "package"), cdn: Path.Combine(other, "cdn"));

        Assert.Equal(Workspace.Snapshot(_work.Package), Workspace.Snapshot(Path.Combine(other, "package")));
        Assert.Equal(Workspace.Snapshot(_work.Cdn), Workspace.Snapshot(Path.Combine(other, "cdn")));
    }

    [Fact]
    public void LaterVersionFromASecondFolder_ChangesOnlyTheChangedAndAddedFiles_BesideTheEarlierVersion()
    {
        Build(package: _work.Package, cdn: _work.Cdn);
        // Repeats the first folder except for one more line in the table and the added New.txt.
        var later = _work.Resources("res-b", new Dictionary<string, string>
        {
            ["ui/Start.txt"] = "needed at start",
            ["data/table.csv"] = "a,b\n1,2\n3,4\n",
            ["Later.txt"] = "fetched while playing",
            ["New.txt"] = "added in B",
        },
            new { name = "UI/Start.TXT", source = "ui/Start.txt", local = true, level = 0, package = true },
            new { name = "Daten/Tabelle-ü.csv", source = "data/table.csv", local = true, level = 2 },
            new { name = "Later.txt", level = 5 },
            new { name = "New.txt", local = true, level = 1 });
        var packageBefore = Workspace.Snapshot(_work.Package);

        Build(later, cdn: _work.Cdn, version: 1001458);

        var cdn = Workspace.Snapshot(_work.Cdn);
        var a = ListText.Read(cdn[$"{ResourceNames.VersionList}_1001457"]);
        var b = ListText.Read(cdn[$"{ResourceNames.VersionList}_1001458"]);
        var table = Workspace.StoredName("Daten/Tabelle-ü.csv");
        Assert.Equal(1001458, b.ResVersion);
        Assert.Equal(a.Files.Where(f => f.Name != table), b.Files.Where(f => f.Name != table && f.Name != Workspace.StoredName("New.txt")));
        Assert.NotEqual(a[table].Md5, b[table].Md5);
        // The added line "3,4\n" is 4 bytes long, hence the + 4.
        Assert.Equal((a[table].Size + 4, b[table].Md5), (b[table].Size, Workspace.Md5(cdn[$"{table}_{b[table].Md5}"])));
        // The earlier table stays on the CDN, since the list for 1001457 still points to it.
        Assert.True(cdn.ContainsKey($"{table}_{a[table].Md5}"));
        Assert.Equal(("New.txt", true, 1), (Logical(b.Files[3].Name), b.Files[3].Local, b.Files[3].Level));
        // The second pack was given no package folder, so the package must be untouched.
        Assert.Equal(packageBefore, Workspace.Snapshot(_work.Package));
    }

    [Fact]
    public void ChangedName_StampsThatFileOnly_NamedCaseInsensitively()
    {
        var a = Build(cdn: _work.Cdn);
        var b = Build(cdn: _work.Cdn, version: 1001460, changed: ["later.TXT"]);

        Assert.Equal(a.Take(2), b.Take(2));
        Assert.NotEqual(a[2].Md5, b[2].Md5);
        var stamped = File.ReadAllBytes(Path.Combine(_work.Cdn, b[2].CdnName));
        Assert.Equal(b[2].Size, stamped.Length);
        // The stamp comes after the content and holds the version. The size in the result counts
        // the stamp too.
        Assert.StartsWith("fetched while playing", System.Text.Encoding.UTF8.GetString(stamped));
        Assert.Contains("1001460", System.Text.Encoding.UTF8.GetString(stamped));
    }

    [Fact]
    public void ChangedName_NotInTheManifest_IsAnError()
    {
        var error = Assert.Throws<PackingException>(() => Build(cdn: _work.Cdn, changed: ["Missing.txt"]));

        Assert.Contains("'Missing.txt'", error.Message);
        Assert.Contains("resources.json", error.Message);
    }

    [Fact]
    public void FilesNoLongerShipped_AreRemovedFromThePackage_OtherFilesStay()
    {
        Build(package: _work.Package);
        // Put here by hand and not by a pack, so the next pack must leave it alone, while the file
        // shipped by the first one goes.
        File.WriteAllText(Path.Combine(_work.Package, "AppConfig"), "kept");
        var fewer = _work.Resources("fewer", new Dictionary<string, string> { ["x"] = "X" }, new { name = "x", package = true });

        Build(fewer, package: _work.Package);

        Assert.Equal(new[] { "AppConfig", Workspace.StoredName("x"), ResourceNames.VersionList }.Order(), Workspace.Snapshot(_work.Package).Keys.Order());
    }

    [Fact]
    public void SampleContent_Packs()
    {
        var repository = AppContext.BaseDirectory;
        // Walks up to the folder with the solution file. If the path ends in a separator, the
        // first step only strips that. At the root GetDirectoryName gives null, and the search
        // ends with an error.
        while (!File.Exists(Path.Combine(repository, "KernoClient.slnx")))
            repository = Path.GetDirectoryName(repository) ?? throw new InvalidOperationException("repository root not found");

        var files = Build(Path.Combine(repository, "content", "res"), package: _work.Package, cdn: _work.Cdn);

        Assert.NotEmpty(files);
        // The sample content has to keep at least one shipped file and one that is not local.
        Assert.Contains(files, f => f.Entry.InPackage);
        Assert.Contains(files, f => !f.Entry.Local);
    }

    /// <summary>
    /// Turns a stored name back into the manifest's name by computing the stored name of each
    /// candidate. Single throws for a name not in this array, so a test that looks up a new
    /// resource has to add it here.
    /// </summary>
    private string Logical(string storedName) =>
        new[] { "UI/Start.TXT", "Daten/Tabelle-ü.csv", "Later.txt", "New.txt" }.Single(n => Workspace.StoredName(n) == storedName);
}
