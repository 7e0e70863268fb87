/*
 * Shows that require refuses a module made of precompiled bytes, whichever source serves it.
 * Dumped makes the chunk with the same Lua state that later requires it, the test stores it in a
 * package or as a project file, and LoadABBytes opens that source. ReadAllBytesByBundle then
 * becomes the state's module source, so it must be open before the script runs.
 */
using KernoEngine.Assets;
using KernoEngine.Scripting;
using Prismel.Tests.Net;
using Prismel.Tests.Scripting.Packages;

namespace Prismel.Tests.Scripting;

/// <summary>A precompiled chunk served as a module, from a script package or from the project's files, is refused.</summary>
[Collection(StaticState.Name)]
public sealed class PrecompiledModuleTests : IDisposable
{
    /// <summary>
    /// require 'Packed' resolves to this path, which serves both as the archive entry name and as
    /// the path under the project folder.
    /// </summary>
    const string Module = "Assets/Script/Lua/Packed.bytes";

    readonly ScriptPackageFolder _folder;
    readonly LiveLoop _live;
    readonly LuaState _lua = new();

    public PrecompiledModuleTests()
    {
        StaticState.Reset();
        _live = new LiveLoop();
        _folder = new ScriptPackageFolder();
    }

    public void Dispose()
    {
        // The packages are closed and the Lua state is released before the folder and the loop
        // they worked with go away.
        GameUtils.UnLoadABBytes();
        _lua.Dispose();
        _folder.Dispose();
        _live.Dispose();
        AssetDataPath.IsScriptBundle = true;
        ProjectSetting.WorkingFolder = "";
    }

    /// <summary>What <c>string.dump</c> makes of a small function: the bytes of a precompiled chunk.</summary>
    byte[] Dumped()
    {
        byte[]? dumped = null;
        _lua.Register("keep", l =>
        {
            // The argument is taken as raw bytes because a dumped chunk is binary and would not
            // survive decoding as text.
            dumped = l.ToBuffer(1);
            return 0;
        });
        _lua.DoString("keep(string.dump(function() return 'ran' end))");
        return dumped!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PrecompiledModuleIsRefusedNamingIt(bool packaged)
    {
        byte[] dumped = Dumped();
        if (packaged)
        {
            var code = new ArchiveWriter();
            // The entry is typed as text, like an ordinary script, so the refusal has to come from
            // looking at the bytes.
            code.Add(Module, ArchiveEntryType.Text, dumped);
            // An empty configuration package lets that fetch succeed, so the code package is the
            // only thing under test.
            _folder.InPackage(GameUtils.ConfigPackageName, ScriptPackageFolder.Stored([]));
            _folder.InPackage(GameUtils.CodePackageName, ScriptPackageFolder.Scramble(code.ToArray()));
        }
        else
        {
            AssetDataPath.IsScriptBundle = false;
            ProjectSetting.WorkingFolder = _folder.Root;
            Directory.CreateDirectory(Path.Combine(_folder.Root, "Assets/Script/Lua"));
            File.WriteAllBytes(Path.Combine(_folder.Root, Module), dumped);
        }
        _live.Run(GameUtils.LoadABBytes());
        _lua.SetModuleSource(GameUtils.ReadAllBytesByBundle);

        object?[] r = _lua.DoString("local ok, err = pcall(require, 'Packed') return ok, err");

        // The source hands out the chunk unchanged, which proves that the module was found and
        // that the refusal happens when Lua loads it.
        Assert.Equal(dumped, GameUtils.ReadAllBytesByBundle("Packed"));
        Assert.Equal(new object?[] { false, "module 'Packed' is precompiled Lua; modules load from source text only" }, r);
    }
}
