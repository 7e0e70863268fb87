using System.Collections;
using System.Text;
using KernoEngine.Assets;
using KernoEngine.Core;
using Prismel;

/// <summary>
/// The two script packages: opened once at start-up, serving module bytes to the script loader, closed once the
/// scripts have started. A desktop development build reads the project's script files instead.
/// </summary>
public static partial class GameUtils
{
    public const string ConfigPackageName = "script/config.bytes";
    public const string CodePackageName = "script/lua.bytes";
    public const string NotFindPrefix = "NotFind: ";
    const string ScriptFolder = "Assets/Script/";
    const string ConfigFolder = "Assets/Script/Config/";
    const string CodeFolder = "Assets/Script/Lua/";
    const string ConfigModulePrefix = "Config/";
    const string ModuleSuffix = ".bytes";
    const int ScrambleKeyLength = 33;

    public static AssetBundle? ConfigBundle;
    public static AssetBundle? CodeBundle;
    public static List<string>? ConfigFileName;
    public static List<string>? CodeFileName;
    /// <summary>The loader serves modules only while this holds: from the start of the load until the packages close.</summary>
    public static bool HaveBundle;

    /// <summary>Opens the packages, or lists the script files in file mode; the caller waits on the routine.</summary>
    public static IEnumerator LoadABBytes()
    {
        HaveBundle = true;
        if (ProjectSetting.Debugging)
        {
            ConfigFileName = FindScripts(ConfigFolder);
            var location = Application.DataPath + "1/" + ABDLManager.GetStringByMd5(CodePackageName);
            var request = new PostWebRequest();
            yield return request.Get(location, 1);
            LogFetchError(request, location);
            CodeBundle = OpenPackage(request, false, location);
        }
        else if (AssetDataPath.IsScriptBundle)
        {
            var request = new PostWebRequest();
            var location = GetWWWFullPathByMd5(ConfigPackageName, out var isMaJia);
            yield return request.Get(location, 1);
            LogFetchError(request, location);
            ConfigBundle = OpenPackage(request, isMaJia, location);
            yield return WaitForEndOfFrame.Instance;

            location = GetWWWFullPathByMd5(CodePackageName, out isMaJia);
            yield return request.Get(location, 1);
            CodeBundle = OpenPackage(request, isMaJia, location);
            yield return WaitForEndOfFrame.Instance;
        }
        else
        {
            ConfigFileName = FindScripts(ConfigFolder);
            CodeFileName = FindScripts(CodeFolder);
        }
    }

    /// <summary>
    /// The bytes of the module <paramref name="path"/> exactly as required: names starting with "Config/" are data
    /// tables, all others code. Null while no package is open; a module the open source lacks fails with "NotFind: ".
    /// </summary>
    public static byte[]? ReadAllBytesByBundle(string path)
    {
        if (!HaveBundle) return null;
        var isConfig = path.StartsWith(ConfigModulePrefix, StringComparison.Ordinal);
        var file = (isConfig ? ScriptFolder : CodeFolder) + path + ModuleSuffix;
        if ((isConfig ? ConfigBundle : CodeBundle) is { } bundle)
            return bundle.LoadAsset<TextAsset>(file)?.Bytes ?? throw NotFind(file);
        if ((isConfig ? ConfigFileName : CodeFileName)?.Contains(file) == true)
            return File.ReadAllBytes(ProjectSetting.Resolve(file));
        throw NotFind(file);
    }

    /// <summary>Closes both packages with everything loaded from them and drops the file lists; the loader then serves nothing.</summary>
    public static void UnLoadABBytes()
    {
        ConfigBundle?.Unload(true);
        CodeBundle?.Unload(true);
        ConfigBundle = null;
        CodeBundle = null;
        ConfigFileName = null;
        CodeFileName = null;
        HaveBundle = false;
    }

    /// <summary>
    /// Where to fetch the package <paramref name="path"/>: the downloaded copy in the writable folder when there is one
    /// (never a skin file), else the application package's copy, named with the skin key in front.
    /// </summary>
    public static string GetWWWFullPathByMd5(string path, out bool isMaJia)
    {
        var name = ABDLManager.GetStringByMd5(path);
        isMaJia = false;
        if (File.Exists(WritableFolder.FileOf(name))) return AssetDataPath.PersistentDataPath + name;
        isMaJia = ABDLManager.IsMaJia(name);
        return AssetDataPath.StreamingAssetsPath + ABDLManager.GetStringByMd5(AssetDataPath.KeyMaJia + path);
    }

    /// <summary>
    /// The archive inside a stored package: the skin prefix (when <paramref name="isMaJia"/>) and the leading bytes
    /// dropped, every byte at position q after the prefix XORed with scramble-key byte q mod 33.
    /// </summary>
    public static byte[] ABDecryption(byte[] bytes, bool isMaJia)
    {
        var start = (isMaJia ? AssetDataPath.KeyMaJia.Length : 0) + StoredBundle.LeadingBytes;
        var result = new byte[Math.Max(0, bytes.Length - start)];
        var key = ScrambleKey();
        for (var i = 0; i < result.Length; i++)
            result[i] = (byte)(bytes[start + i] ^ key[(i + StoredBundle.LeadingBytes) % ScrambleKeyLength]);
        return result;
    }

    static byte[] ScrambleKey()
    {
        var key = Encoding.ASCII.GetBytes(BuildSettings.Current.ScriptScrambleKey);
        if (key.Length != ScrambleKeyLength) throw new InvalidOperationException($"Build setting ScriptScrambleKey must have {ScrambleKeyLength} ASCII characters");
        return key;
    }

    static FileNotFoundException NotFind(string file) => new(NotFindPrefix + file, file);

    static void LogFetchError(PostWebRequest request, string location)
    {
        if (!string.IsNullOrEmpty(request.error)) L.LogError("LoadABBytes:" + location + ">" + request.error);
    }

    /// <summary>The package fetched by <paramref name="request"/>, or null when the fetch failed or the content is no archive (logged).</summary>
    static AssetBundle? OpenPackage(PostWebRequest request, bool isMaJia, string location)
    {
        if (!string.IsNullOrEmpty(request.error) || request.data is not { } data) return null;
        try
        {
            return AssetBundle.LoadFromMemory(ABDecryption(data, isMaJia));
        }
        catch (ArchiveException e)
        {
            L.LogError("LoadABBytes:" + location + ">" + e.Message);
            return null;
        }
    }

    /// <summary>Every "*.bytes" file under the project folder <paramref name="folder"/>, as project-relative paths with "/" separators.</summary>
    static List<string> FindScripts(string folder)
    {
        var root = ProjectSetting.Resolve(folder);
        if (!Directory.Exists(root)) return [];
        var working = ProjectSetting.Resolve(".");
        return [.. Directory.GetFiles(root, "*" + ModuleSuffix, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(working, f).Replace('\\', '/'))];
    }
}
