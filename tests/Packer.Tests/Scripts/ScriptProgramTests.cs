/*
 * Runs the packer through Program.Main on a small content tree and checks its exit code and the
 * files it leaves in the output folder. The constructor lays out a valid tree with one resource,
 * two Lua modules and a usable key; a test then removes or overwrites parts of it before the run.
 * Results are read back from the cdn folder through the server list, and packages are opened with
 * ScriptArchive.
 */
using KernoPacker.Resources;

namespace KernoPacker.Tests.Scripts;

/// <summary>The script step on the command line; Program writes to the console, so these share the program tests' collection.</summary>
[Collection(nameof(ProgramTests))]
public sealed class ScriptProgramTests : IDisposable
{
    private static readonly string[] Packages = ["script/lua.bytes", "script/config.bytes"];

    private readonly Workspace _work = new();
    private readonly string _content;
    private readonly string _output;

    /// <summary>
    /// No config folder is created, so the script tests also cover a config package that is built
    /// from nothing.
    /// </summary>
    public ScriptProgramTests()
    {
        _content = Path.Combine(_work.Root, "content");
        _output = Path.Combine(_work.Root, "out");
        Workspace.Manifest(Path.Combine(_content, "res"), """{ "files": [ { "name": "a", "local": true } ] }""");
        File.WriteAllText(Path.Combine(_content, "res", "a"), "A");
        Directory.CreateDirectory(Path.Combine(_content, "lua", "ui"));
        File.WriteAllText(Path.Combine(_content, "lua", "Launch.lua"), "require 'ui/Main'");
        File.WriteAllText(Path.Combine(_content, "lua", "ui", "Main.lua"), "return {}");
        Settings(ScriptArchive.Key);
    }

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// Replaces the whole settings file. The key is placed in the JSON without escaping, so it must
    /// not contain quotes or backslashes.
    /// </summary>
    private void Settings(string key) =>
        File.WriteAllText(Path.Combine(_content, "settings.json"), $$"""{ "ScriptScrambleKey": "{{key}}" }""");

    private ListText List(string path) => ListText.Read(File.ReadAllBytes(path));

    [Fact]
    public void ScriptPackages_JoinTheServerList_AsLocalLevelZero_WithTheirStoredBytes()
    {
        Assert.Equal(0, Program.Main(["--content", _content, "--out", _output, "--only", "cdn"]));

        var cdn = Workspace.Snapshot(Path.Combine(_output, "cdn"));
        var server = List(Path.Combine(_output, "cdn", ResourceNames.ServerList(ResourceNames.DefaultResVersion)));
        // The resource "a" plus the two script packages; the empty config package is listed as
        // well.
        Assert.Equal(3, server.Files.Count);
        foreach (var name in Packages.Select(Workspace.StoredName))
        {
            var line = server[name];
            Assert.True(line.Local);
            Assert.Equal(0, line.Level);
            // Files in the cdn folder are named by stored name, underscore and MD5, so the list
            // line leads to the file and the file's bytes must confirm the line.
            var bytes = cdn[$"{name}_{line.Md5}"];
            Assert.Equal((line.Md5, line.Size), (Workspace.Md5(bytes), bytes.Length));
        }
        var code = ScriptArchive.Entries(cdn.Single(f => f.Key.StartsWith(Workspace.StoredName("script/lua.bytes"))).Value);
        Assert.Equal("return {}"u8.ToArray(), code["Assets/Script/Lua/ui/Main.bytes"]);
        Assert.Empty(ScriptArchive.Entries(cdn.Single(f => f.Key.StartsWith(Workspace.StoredName("script/config.bytes"))).Value));
    }

    [Fact]
    public void WithoutALuaFolder_NoScriptPackageIsBuilt_AndNoKeyIsNeeded()
    {
        // The lua folder decides whether the script step runs. With settings.json gone too, an
        // exit code of 0 shows that the key is not required in that case.
        Directory.Delete(Path.Combine(_content, "lua"), recursive: true);
        File.Delete(Path.Combine(_content, "settings.json"));

        Assert.Equal(0, Program.Main(["--content", _content, "--out", _output, "--only", "cdn"]));

        Assert.Equal([Workspace.StoredName("a")], List(Path.Combine(_output, "cdn", ResourceNames.ServerList(ResourceNames.DefaultResVersion))).Files.Select(f => f.Name));
    }

    [Fact]
    public void ABadKey_FailsThePackingRun_WithoutShowingTheKey()
    {
        // At 16 characters the key breaks the length rule of 33, and its text is distinctive
        // enough to search for in the error output.
        var key = "short-secret-key";
        Settings(key);
        var error = new StringWriter();
        // Console.Error is shared by the whole process, so the previous writer is put back even
        // when the assertion fails.
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(1, Program.Main(["--content", _content, "--out", _output, "--only", "cdn"]));
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.Contains("ScriptScrambleKey", error.ToString());
        Assert.DoesNotContain(key, error.ToString());
        // A rejected key must leave no cdn folder behind, not even one holding the ordinary
        // resource.
        Assert.False(Directory.Exists(Path.Combine(_output, "cdn")));
    }
}
