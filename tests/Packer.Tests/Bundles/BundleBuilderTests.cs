/*
 * Builds bundles with BundleBuilder, packs them with ResourcePacker and reads the results back
 * from the update folder and the package. BundleFolder writes the source files and Workspace
 * provides the temporary folders. Pack joins the two build steps and adds one plain resource, so
 * the lists contain both kinds of file. The tests then look at archive contents, dependencies,
 * version lists, name clashes and repeatable output, and the last one builds the repository's
 * sample content.
 */
using KernoEngine.Assets;
using KernoEngine.Graphics;
using KernoPacker.Bundles;
using KernoPacker.Resources;

namespace KernoPacker.Tests.Bundles;

/// <summary>Bundles built into the update server's folder and the package, opened the way the client opens them.</summary>
// Loaded bundles are process-wide and BundleBuilderTests unloads them all: the classes that load bundles take turns.
[Collection(nameof(BundleBuilderTests))]
public sealed class BundleBuilderTests : IDisposable
{
    /// <summary>
    /// In the same order as BundleFolder declares them. The version list test pairs flags with
    /// these paths by position, so the order must stay in step with that folder.
    /// </summary>
    private static readonly string[] BundlePaths = ["shared/atlas.png", "shaders/glow.shader", "mat/glow.mat", "ui/a.prefab", "ui/b.prefab", "data/readme.txt"];

    private readonly Workspace _work = new();
    private readonly string _resources;

    public BundleBuilderTests()
    {
        // A plain resource that is also shipped in the package; the lists must place it ahead of
        // the bundles.
        _resources = _work.Resources("res", new Dictionary<string, string> { ["a.txt"] = "A" }, new { name = "a.txt", local = true, package = true });
    }

    public void Dispose()
    {
        // Bundles are unloaded before the workspace goes, since they were opened from files inside
        // it. They are process-wide, so leftovers would also reach the next test.
        AssetBundle.UnloadAllAssetBundles(true);
        _work.Dispose();
    }

    /// <summary>
    /// The bundles are built while the options are filled in, so they reach the packer as generated
    /// files next to the resource folder's own.
    /// </summary>
    private IReadOnlyList<PackedFile> Pack(string bundles, string package, string cdn) =>
        ResourcePacker.Build(new ResourcePackOptions
        {
            ResourceFolder = _resources,
            PackageFolder = package,
            CdnFolder = cdn,
            Generated = BundleBuilder.Build(bundles, TextWriter.Null),
        }, TextWriter.Null);

    /// <summary>
    /// Files in the update folder are named by stored name, underscore and MD5. The hash is not
    /// known here, so a pattern finds the file, and both no match and two matches fail the test.
    /// </summary>
    private string CdnFile(string logicalName)
    {
        var stored = Workspace.StoredName(logicalName);
        return Assert.Single(Directory.GetFiles(_work.Cdn, stored + "_*"));
    }

    [Fact]
    public void EachBundle_IsStoredUnderItsHashedPath_AndOpensAfterTheLeadingBytes_WithItsEntries()
    {
        Pack(BundleFolder.Write(_work), _work.Package, _work.Cdn);

        var expected = new Dictionary<string, string[]>
        {
            ["shared/atlas.png"] = ["Assets/A.png", "Assets/A.sprite"],
            ["shaders/glow.shader"] = ["Assets/Glow.shader"],
            ["mat/glow.mat"] = ["Assets/Glow.mat"],
            ["ui/a.prefab"] = ["Assets/A.prefab"],
            ["ui/b.prefab"] = ["Assets/B.prefab"],
            ["data/readme.txt"] = ["Assets/Readme.txt"],
        };
        foreach (var (path, names) in expected)
        {
            var file = CdnFile(path);
            Assert.Equal(BundleLayout.LeadingByteCount, BundleLayout.LeadingBytes.Length);
            // The offset 7 skips the leading bytes that stand in front of the archive.
            var bundle = AssetBundle.LoadFromFile(file, 7);
            Assert.Equal(path, bundle.Name);
            Assert.Equal(names, bundle.GetAllAssetNames());
        }
        // Opens the archive without the asset layer to see the stored form: the texture entry
        // holds decoded texels, not the PNG file. They must equal the pixels that come from
        // decoding the same PNG here, as Rgba32 with one level.
        using (var reader = ArchiveReader.OpenFile(CdnFile("shared/atlas.png"), 7))
        {
            Assert.Equal([ArchiveEntryType.Texture, ArchiveEntryType.Sprite], reader.Entries.Select(e => e.Type));
            var stored = reader.Read(reader.Entries[0]);
            Assert.True(TexelEncoding.IsTexels(stored));
            using var picture = Texture2D.Decode(BundleFolder.Png, out _)!;
            using var texels = TexelEncoding.Decode(stored, "A");
            Assert.Equal((TextureFormat.Rgba32, 1), (texels.Format, texels.StoredLevels));
            Assert.Equal(picture.GetPixelData().ToArray(), texels.GetRawTextureData().ToArray());
        }
        // Relies on the loop above having left its bundles loaded.
        var text = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "data/readme.txt").LoadAsset<TextAsset>("Assets/Readme.txt");
        Assert.Equal("bundled text", text?.Text);
    }

    [Fact]
    public void Manifest_ListsEveryBundle_WithFullDependencies_SharedOnceAndChainsDeepestFirst()
    {
        Pack(BundleFolder.Write(_work), _work.Package, _work.Cdn);

        var bundle = AssetBundle.LoadFromFile(CdnFile("streamingassets"), 7);
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);

        Assert.NotNull(manifest);
        Assert.Equal(BundlePaths.Order(StringComparer.Ordinal), manifest.GetAllAssetBundles());
        // View A needs the atlas for its sprite and the material for its look, and the material
        // needs the shader and the atlas. The full list puts needs before users, so the material
        // comes last, and the atlas, reached by two ways, appears once. The direct list names the
        // first step only, without the shader.
        Assert.Equal(["shaders/glow.shader", "shared/atlas.png", "mat/glow.mat"], manifest.GetAllDependencies("ui/a.prefab"));
        Assert.Equal(["mat/glow.mat", "shared/atlas.png"], manifest.GetDirectDependencies("ui/a.prefab"));
        Assert.Equal(["shared/atlas.png"], manifest.GetAllDependencies("ui/b.prefab"));
        Assert.Equal(["shaders/glow.shader", "shared/atlas.png"], manifest.GetAllDependencies("mat/glow.mat"));
        Assert.Empty(manifest.GetAllDependencies("shared/atlas.png"));
        Assert.Empty(manifest.GetAllDependencies("data/readme.txt"));
    }

    [Fact]
    public void Bundles_JoinTheVersionLists_WithTheirFlags_AndTheRealMd5AndSize()
    {
        Pack(BundleFolder.Write(_work), _work.Package, _work.Cdn);
        var server = ListText.Read(File.ReadAllBytes(Path.Combine(_work.Cdn, ResourceNames.ServerList(ResourceNames.DefaultResVersion))));
        var shipped = ListText.Read(File.ReadAllBytes(Path.Combine(_work.Package, ResourceNames.VersionList)));

        // The expected order is the plain resource, the bundles as declared, and the manifest
        // bundle last. Each pair holds the local flag and the level, so the pair for ui/b.prefab
        // is false and 4.
        Assert.Equal(
            [(Workspace.StoredName("a.txt"), true, 0), .. BundlePaths.Zip([(true, 0), (true, 0), (true, 1), (true, 1), (false, 4), (false, 2)],
                (p, f) => (Workspace.StoredName(p), f.Item1, f.Item2)), (Workspace.StoredName("streamingassets"), true, 0)],
            server.Files.Select(f => (f.Name, f.Local, f.Level)));
        // Size and hash are worked out again from the stored file, leading bytes included, and the
        // hash must also be the one in the file name.
        foreach (var line in server.Files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_work.Cdn, $"{line.Name}_{line.Md5}"));
            Assert.Equal((Workspace.Md5(bytes), bytes.Length), (line.Md5, line.Size));
        }
        // Just the resource, the atlas and the manifest bundle are shipped, so the list is not
        // marked as full. A shipped line must equal the server's line for the same name.
        Assert.False(shipped.IsResFull);
        Assert.Equal([Workspace.StoredName("a.txt"), Workspace.StoredName("shared/atlas.png"), Workspace.StoredName("streamingassets")],
            shipped.Files.Select(f => f.Name));
        Assert.All(shipped.Files, line => Assert.Equal(line, server[line.Name]));
        Assert.True(File.Exists(Path.Combine(_work.Package, Workspace.StoredName("streamingassets"))));
    }

    [Fact]
    public void ABundleStoredUnderTheNameOfAResource_Fails()
    {
        // Differs from the bundle path ui/b.prefab in case alone, which is enough for a clash.
        var clash = _work.Resources("clash", new Dictionary<string, string> { ["b"] = "B" }, new { name = "UI/B.prefab", source = "b" });

        var error = Assert.Throws<PackingException>(() => ResourcePacker.Build(new ResourcePackOptions
        {
            ResourceFolder = clash,
            CdnFolder = _work.Cdn,
            Generated = BundleBuilder.Build(BundleFolder.Write(_work), TextWriter.Null),
        }, TextWriter.Null));

        Assert.Contains("'ui/b.prefab'", error.Message);
        Assert.Contains("'UI/B.prefab'", error.Message);
        // The clash is found before anything is written, so the update folder has not even been
        // created.
        Assert.False(Directory.Exists(_work.Cdn));
    }

    [Fact]
    public void SameInput_GivesTheSameBytes()
    {
        // Two folders with the same content but different paths: a path or a time stamp that found
        // its way into the output would make the snapshots differ.
        var first = BundleFolder.Write(_work, "first");
        var second = BundleFolder.Write(_work, "second");
        Pack(first, Path.Combine(_work.Root, "p1"), Path.Combine(_work.Root, "c1"));
        Pack(second, Path.Combine(_work.Root, "p2"), Path.Combine(_work.Root, "c2"));

        Assert.Equal(Workspace.Snapshot(Path.Combine(_work.Root, "c1")), Workspace.Snapshot(Path.Combine(_work.Root, "c2")));
        Assert.Equal(Workspace.Snapshot(Path.Combine(_work.Root, "p1")), Workspace.Snapshot(Path.Combine(_work.Root, "p2")));
    }

    [Fact]
    public void TheSampleContent_BuildsAndItsInterfaceViewsNeedTheSharedBundle()
    {
        var content = Path.Combine(RepositoryRoot(), "content", "bundles");

        var built = BundleBuilder.Build(content, TextWriter.Null);

        var manifestBytes = built.Single(b => b.Entry.Name == BundleLayout.ManifestBundle).Bytes;
        // In memory there is no offset to pass, so the seven leading bytes are cut off before
        // loading.
        var manifest = AssetBundle.LoadFromMemory(manifestBytes[7..]).LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        Assert.NotNull(manifest);
        // The manifest bundle is among the built ones but does not list itself, hence one less.
        Assert.Equal(built.Count - 1, manifest.GetAllAssetBundles().Length);
        foreach (var view in manifest.GetAllAssetBundles().Where(b => b.StartsWith("ui/", StringComparison.Ordinal) && b.EndsWith(".prefab", StringComparison.Ordinal)))
            Assert.Contains("ui/common/panel.png", manifest.GetAllDependencies(view));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries one folder at a time. GetDirectoryName gives null above
        // the root, which ends the loop and leads to the exception.
        for (var folder = AppContext.BaseDirectory; folder is not null; folder = Path.GetDirectoryName(folder))
            if (File.Exists(Path.Combine(folder, "KernoClient.slnx"))) return folder;
        throw new InvalidOperationException("the repository root (KernoClient.slnx) is not above the test binaries");
    }
}
