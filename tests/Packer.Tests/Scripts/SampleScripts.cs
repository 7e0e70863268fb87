using KernoEngine.Scripting;
using KernoPacker.Scripts;

namespace KernoPacker.Tests.Scripts;

/// <summary>
/// The sample game's scripts as the client gets them: both packages built from the repository's content folder
/// with its key, descrambled, and served to a Lua state by module name the way the script loader does.
/// </summary>
internal sealed class SampleScripts
{
    public static string ContentFolder { get; } = FindContent();

    public static IEnumerable<string> ModuleFiles() =>
        ScriptPackage.All.SelectMany(p => Directory.EnumerateFiles(Path.Combine(ContentFolder, p.Folder), "*.lua", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(ContentFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    public SampleScripts()
    {
        var key = ScriptScrambleKey.Load(Path.Combine(ContentFolder, "settings.json"));
        var text = System.Text.Encoding.ASCII.GetString(key);
        Code = ScriptArchive.Entries(ScriptPackageBuilder.Pack(ScriptPackage.Code, Path.Combine(ContentFolder, "lua"), key).Bytes, text);
        Config = ScriptArchive.Entries(ScriptPackageBuilder.Pack(ScriptPackage.Config, Path.Combine(ContentFolder, "config"), key).Bytes, text);
    }

    public Dictionary<string, byte[]> Code { get; }
    public Dictionary<string, byte[]> Config { get; }

    /// <summary>The loader's look-up: "Config/x" is "Assets/Script/Config/x.bytes", any other name "Assets/Script/Lua/name.bytes".</summary>
    public byte[]? Module(string name) =>
        name.StartsWith("Config/", StringComparison.Ordinal)
            ? Config.GetValueOrDefault("Assets/Script/" + name + ".bytes")
            : Code.GetValueOrDefault("Assets/Script/Lua/" + name + ".bytes");

    public LuaState NewState()
    {
        var lua = new LuaState();
        lua.SetModuleSource(Module);
        return lua;
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(path, "lua"))) return path;
        }
        throw new DirectoryNotFoundException("content/lua not found above " + AppContext.BaseDirectory);
    }
}
