namespace KernoPacker.Scripts;

/// <summary>
/// One of the two script packages: its logical name (hashed into the stored name), the content folder its
/// modules come from, and the prefix of every entry name. A module "a/B.lua" becomes the entry Prefix + "a/B.bytes".
/// </summary>
public sealed record ScriptPackage(string LogicalName, string Folder, string EntryPrefix)
{
    /// <summary>Code modules, required by their path without ".lua" ("ui/Main").</summary>
    public static readonly ScriptPackage Code = new("script/lua.bytes", "lua", "Assets/Script/Lua/");

    /// <summary>Data tables, required as "Config/" + their path without ".lua".</summary>
    public static readonly ScriptPackage Config = new("script/config.bytes", "config", "Assets/Script/Config/");

    public static IReadOnlyList<ScriptPackage> All { get; } = [Code, Config];

    public const string ModuleExtension = ".lua";
    public const string EntryExtension = ".bytes";

    /// <summary>The entry name of a module file, from its path relative to the package's folder.</summary>
    public string EntryName(string relativePath)
    {
        var path = relativePath.Replace('\\', '/');
        return EntryPrefix + path[..^ModuleExtension.Length] + EntryExtension;
    }
}
