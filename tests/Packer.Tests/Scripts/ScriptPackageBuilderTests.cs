/*
 * Packs small module folders with ScriptPackageBuilder and reads the result back through
 * ScriptArchive, which removes the header and the scrambling. The tests cover which files become
 * entries and under what names, that bytes survive unchanged, that output depends only on input
 * and key, and how empty folders and clashing names are handled. One test goes further and passes
 * the built packages through ResourcePacker to check their lines in the version list. Folder
 * writes the input below the temporary workspace that each test owns.
 */
using System.Text;
using KernoPacker.Resources;
using KernoPacker.Scripts;

namespace KernoPacker.Tests.Scripts;

/// <summary>Script packages built from module folders, descrambled with the client's rule.</summary>
public sealed class ScriptPackageBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own
    /// workspace and Dispose ends it.
    /// </summary>
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// Writes the given files below the workspace root and returns the folder's full path. The name
    /// may itself be nested, and an empty dictionary still creates the folder.
    /// </summary>
    private string Folder(string name, IReadOnlyDictionary<string, byte[]> files)
    {
        var folder = Path.Combine(_work.Root, name);
        Directory.CreateDirectory(folder);
        foreach (var (path, bytes) in files)
        {
            // Keys such as "ui/Main.lua" contain folders, which WriteAllBytes does not create by
            // itself.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, path))!);
            File.WriteAllBytes(Path.Combine(folder, path), bytes);
        }
        return folder;
    }

    [Fact]
    public void DescrambledCodePackage_HoldsEveryModuleByItsEntryName_WithItsExactBytes()
    {
        // The contents are chosen to expose any text conversion: non-ASCII characters with CRLF,
        // then a byte order mark, a zero byte and 0xFF, which is not valid UTF-8. The last two
        // files do not end in .lua, so five files must give a count of 3.
        var files = new Dictionary<string, byte[]>
        {
            ["Launch.lua"] = "print('启动')\r\n"u8.ToArray(),
            ["ui/Main.lua"] = [0xEF, 0xBB, 0xBF, (byte)'r', 0x00, 0xFF, (byte)'\n'],
            [Path.Combine("ui", "deep", "List.lua")] = "return {}"u8.ToArray(),
            ["notes.txt"] = "not a module"u8.ToArray(),
            ["ui/Old.lua.bak"] = "not a module either"u8.ToArray(),
        };
        var folder = Folder("lua", files);

        var (stored, count) = ScriptPackageBuilder.Pack(ScriptPackage.Code, folder, ScriptArchive.KeyBytes);

        Assert.Equal(3, count);
        Assert.Equal("KRNBNDL"u8.ToArray(), stored[..7]);
        var entries = ScriptArchive.Entries(stored);
        // Ordinal order puts upper case before lower case, so "Launch" comes before "ui", and
        // "ui/Main" before "ui/deep".
        Assert.Equal(["Assets/Script/Lua/Launch.bytes", "Assets/Script/Lua/ui/Main.bytes", "Assets/Script/Lua/ui/deep/List.bytes"], entries.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(files["Launch.lua"], entries["Assets/Script/Lua/Launch.bytes"]);
        Assert.Equal(files["ui/Main.lua"], entries["Assets/Script/Lua/ui/Main.bytes"]);
        Assert.Equal(files[Path.Combine("ui", "deep", "List.lua")], entries["Assets/Script/Lua/ui/deep/List.bytes"]);
    }

    [Fact]
    public void ConfigPackage_NamesTablesUnderTheConfigPrefix_AndTheArchiveIsNotReadableUnscrambled()
    {
        var folder = Folder("config", new Dictionary<string, byte[]> { ["Texts.lua"] = "return { title = 'Kerno' }"u8.ToArray() });

        var (stored, _) = ScriptPackageBuilder.Pack(ScriptPackage.Config, folder, ScriptArchive.KeyBytes);

        Assert.Equal("return { title = 'Kerno' }"u8.ToArray(), ScriptArchive.Entries(stored)["Assets/Script/Config/Texts.bytes"]);
        // Skips the 7 header bytes but leaves out the descrambling, so the failure comes from the
        // scrambled body and not from the header.
        Assert.Throws<KernoEngine.Assets.ArchiveException>(() => KernoEngine.Assets.ArchiveReader.OpenMemory(stored.AsMemory(7)).Dispose());
        // Latin-1 maps each byte to exactly one character, so the search covers the whole package
        // whatever bytes it holds.
        Assert.DoesNotContain("Kerno", Encoding.Latin1.GetString(stored));
    }

    [Fact]
    public void SameInput_GivesTheSameBytes_AndAnotherKeyOthers()
    {
        // The files are written out of name order and one lies in a subfolder, giving the packer
        // an input whose order it has to settle itself.
        var folder = Folder("lua", new Dictionary<string, byte[]> { ["b.lua"] = "B"u8.ToArray(), ["a/c.lua"] = "C"u8.ToArray(), ["a.lua"] = "A"u8.ToArray() });
        var otherKey = ScriptScrambleKey.FromText(new string('k', 33), "test");

        var first = ScriptPackageBuilder.Pack(ScriptPackage.Code, folder, ScriptArchive.KeyBytes).Bytes;
        var second = ScriptPackageBuilder.Pack(ScriptPackage.Code, folder, ScriptArchive.KeyBytes).Bytes;
        var other = ScriptPackageBuilder.Pack(ScriptPackage.Code, folder, otherKey).Bytes;

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        // Each package is descrambled with its own key. Equal entries show that the key changes
        // only the stored form, not the content.
        Assert.Equal(ScriptArchive.Entries(first), ScriptArchive.Entries(other, new string('k', 33)));
    }

    [Fact]
    public void BothPackages_AreShippedInThePackage_AndListedAsLocalLevelZero()
    {
        // Build takes the parent folder and finds "lua" and "config" below it, unlike Pack, which
        // takes the module folder itself.
        var content = Path.Combine(_work.Root, "content");
        Folder(Path.Combine("content", "lua"), new Dictionary<string, byte[]> { ["Launch.lua"] = "L"u8.ToArray() });
        Folder(Path.Combine("content", "config"), new Dictionary<string, byte[]> { ["Texts.lua"] = "T"u8.ToArray() });
        var resources = _work.Resources("res", new Dictionary<string, string> { ["a"] = "A" }, new { name = "a", package = true });

        ResourcePacker.Build(new ResourcePackOptions
        {
            ResourceFolder = resources,
            PackageFolder = _work.Package,
            CdnFolder = _work.Cdn,
            Generated = ScriptPackageBuilder.Build(content, ScriptArchive.KeyBytes, TextWriter.Null),
        }, TextWriter.Null);

        var shipped = ListText.Read(File.ReadAllBytes(Path.Combine(_work.Package, ResourceNames.VersionList)));
        Assert.True(shipped.IsResFull);
        foreach (var (name, entry, bytes) in new[] { ("script/lua.bytes", "Assets/Script/Lua/Launch.bytes", "L"u8.ToArray()), ("script/config.bytes", "Assets/Script/Config/Texts.bytes", "T"u8.ToArray()) })
        {
            var stored = File.ReadAllBytes(Path.Combine(_work.Package, Workspace.StoredName(name)));
            // The list describes the stored bytes, so the MD5 and size are taken from the
            // scrambled file as shipped, not from the archive inside it.
            Assert.Equal(new ListText.Line(Workspace.StoredName(name), Workspace.Md5(stored), stored.Length, true, 0), shipped[Workspace.StoredName(name)]);
            Assert.Equal(bytes, Assert.Single(ScriptArchive.Entries(stored), e => e.Key == entry).Value);
        }
    }

    /// <summary>
    /// A missing folder counts as an empty one. The result must still be a real archive, since
    /// Entries opens it before finding nothing inside.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EmptyOrMissingFolder_GivesAnEmptyArchive(bool exists)
    {
        var folder = Path.Combine(_work.Root, "config");
        if (exists) Directory.CreateDirectory(folder);

        var (stored, count) = ScriptPackageBuilder.Pack(ScriptPackage.Config, folder, ScriptArchive.KeyBytes);

        Assert.Equal(0, count);
        Assert.Empty(ScriptArchive.Entries(stored));
    }

    [Fact]
    public void ModulesWhoseNamesDifferOnlyInCase_FailNamingTheFile()
    {
        // The two files can exist side by side only on a case-sensitive file system. The error
        // must name ui/main.lua, which sorts after ui/Main.lua in ordinal order, together with the
        // package being built.
        var folder = Folder("lua", new Dictionary<string, byte[]> { ["ui/Main.lua"] = "A"u8.ToArray(), ["ui/main.lua"] = "B"u8.ToArray() });

        var e = Assert.Throws<PackingException>(() => ScriptPackageBuilder.Pack(ScriptPackage.Code, folder, ScriptArchive.KeyBytes));

        Assert.Contains(Path.Combine(folder, "ui", "main.lua"), e.Message);
        Assert.Contains("script/lua.bytes", e.Message);
    }
}
