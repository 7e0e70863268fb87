/*
 * Runs Program.Main as the command line would and reads the resulting version lists back from the
 * cdn output. The constructor lays out content with a single resource, 'a'; a test adds a bundle
 * folder when it needs one. ServerList then parses the list a run wrote for a given version.
 */
using KernoPacker.Resources;

namespace KernoPacker.Tests.Bundles;

/// <summary>The bundle step on the command line; Program writes to the console, so these share the program tests' collection.</summary>
[Collection(nameof(ProgramTests))]
public sealed class BundleProgramTests : IDisposable
{
    private readonly Workspace _work = new();
    private readonly string _content;
    private readonly string _output;

    public BundleProgramTests()
    {
        _content = Path.Combine(_work.Root, "content");
        _output = Path.Combine(_work.Root, "out");
        Workspace.Manifest(Path.Combine(_content, "res"), """{ "files": [ { "name": "a", "local": true } ] }""");
        File.WriteAllText(Path.Combine(_content, "res", "a"), "A");
    }

    public void Dispose() => _work.Dispose();

    private ListText ServerList(int version = ResourceNames.DefaultResVersion) =>
        ListText.Read(File.ReadAllBytes(Path.Combine(_output, "cdn", ResourceNames.ServerList(version))));

    [Fact]
    public void ContentBundles_ArePackedWithTheResources_AndChangedCanNameABundle()
    {
        BundleFolder.Write(_work, Path.Combine("content", "bundles"));

        Assert.Equal(0, Program.Main(["--content", _content, "--out", _output, "--only", "cdn"]));
        // Packs the same content into the same output under a second version. Both lists are read
        // only afterwards, so the first must survive this run.
        Assert.Equal(0, Program.Main(["--content", _content, "--out", _output, "--only", "cdn", "--res-version", "1001470", "--changed", "ui/b.prefab"]));

        var first = ServerList();
        var later = ServerList(1001470);
        // One of the eight is the resource 'a'; the other seven come from the bundle folder.
        Assert.Equal(8, first.Files.Count);
        Assert.Contains(first.Files, f => f.Name == Workspace.StoredName("streamingassets"));
        // Line is a record, so this compares every field of the untouched files, and their order
        // too.
        Assert.Equal(first.Files.Where(f => f.Name != Workspace.StoredName("ui/b.prefab")),
            later.Files.Where(f => f.Name != Workspace.StoredName("ui/b.prefab")));
        Assert.NotEqual(first[Workspace.StoredName("ui/b.prefab")].Md5, later[Workspace.StoredName("ui/b.prefab")].Md5);
    }

    [Fact]
    public void WithoutABundleFolder_OnlyTheResourcesArePacked()
    {
        Assert.Equal(0, Program.Main(["--content", _content, "--out", _output, "--only", "cdn"]));

        Assert.Equal([Workspace.StoredName("a")], ServerList().Files.Select(f => f.Name));
    }

    [Fact]
    public void AnExplicitBundleFolderWithoutManifest_Fails()
    {
        // A missing default bundle folder is accepted, but one named with --bundles must hold a
        // manifest.
        Assert.Equal(1, Program.Main(["--content", _content, "--out", _output, "--only", "cdn", "--bundles", Path.Combine(_work.Root, "none")]));

        // The run has to fail before it creates any cdn output.
        Assert.False(Directory.Exists(Path.Combine(_output, "cdn")));
    }
}
