namespace KernoTestSupport;

/// <summary>
/// The repository's content scripts served by module name as the script loader serves them from the packages:
/// "Config/X" is content/config/X.lua, any other name content/lua/NAME.lua.
/// </summary>
public static class ContentModules
{
    /// <summary>The repository's content folder.</summary>
    public static readonly string ContentFolder = FindContent();

    public static byte[]? Read(string name)
    {
        var path = name.StartsWith("Config/", StringComparison.Ordinal)
            ? Path.Combine(ContentFolder, "config", name["Config/".Length..] + ".lua")
            : Path.Combine(ContentFolder, "lua", name + ".lua");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(path, "lua"))) return path;
        }
        throw new DirectoryNotFoundException("content/lua not found above " + AppContext.BaseDirectory);
    }
}
