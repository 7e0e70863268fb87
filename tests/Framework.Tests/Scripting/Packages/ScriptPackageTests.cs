/*
 * Checks how GameUtils opens a set of scripts, serves a module's bytes by name and lets go of them
 * again. A test lays files on disk through ScriptPackageFolder or Open, has Load run LoadABBytes
 * on the live loop, and then asks ReadAllBytesByBundle for modules. The settings that pick the
 * source (IsScriptBundle, Debugging, WorkingFolder, KeyMaJia) are static and outlive a test, so
 * they have to be in place before Load. xUnit builds a new instance for each case, so each one
 * gets a folder of its own.
 */
using System.Text;
using KernoEngine.Assets;
using KernoEngine.Core;
using Prismel.Tests.Net;

namespace Prismel.Tests.Scripting.Packages;

/// <summary>Opening the script packages (or the project's script files), serving modules and closing them again.</summary>
[Collection(StaticState.Name)]
public sealed class ScriptPackageTests : IDisposable
{
    static readonly (string, string)[] ConfigEntries = [("Assets/Script/Config/Item.bytes", "config item")];

    /// <summary>
    /// The names are close on purpose: ui.Main against ui/Main, and Lua/config/Item against the
    /// Config/Item table. Their texts differ, so the text served tells which entry was picked.
    /// </summary>
    static readonly (string, string)[] CodeEntries =
    [
        ("Assets/Script/Lua/Launch.bytes", "launch"),
        ("Assets/Script/Lua/config/Item.bytes", "code named config"),
        ("Assets/Script/Lua/ui.Main.bytes", "dotted name"),
        ("Assets/Script/Lua/ui/Main.bytes", "nested file"),
    ];

    readonly ScriptPackageFolder _folder;
    readonly LiveLoop _live;

    public ScriptPackageTests()
    {
        // The reset comes first, so that the loop, the flags and the folder's paths are set on top
        // of cleared static state and are not wiped by it.
        StaticState.Reset();
        _live = new LiveLoop();
        AssetDataPath.IsScriptBundle = true;
        ProjectSetting.Debugging = false;
        _folder = new ScriptPackageFolder();
    }

    public void Dispose()
    {
        // The folder's Dispose unloads the packages before it deletes their files. The flags are
        // put back afterwards because a test may have left file mode or debugging on.
        _folder.Dispose();
        _live.Dispose();
        AssetDataPath.IsScriptBundle = true;
        ProjectSetting.Debugging = false;
        ProjectSetting.WorkingFolder = "";
    }

    static byte[] Key => Encoding.ASCII.GetBytes(BuildSettings.Current.ScriptScrambleKey);

    /// <summary>
    /// Null means that no source is open, so it throws here and cannot pass for an empty text.
    /// </summary>
    static string Text(byte[]? bytes) => Encoding.UTF8.GetString(bytes ?? throw new InvalidOperationException("no bytes served"));

    /// <summary>
    /// Callers read GameUtils straight after this, so they count on the loop having run the loading
    /// to its end.
    /// </summary>
    void Load() => _live.Run(GameUtils.LoadABBytes());

    /// <summary>Puts the script set where <paramref name="mode"/> reads it from and opens it.</summary>
    void Open(string mode)
    {
        if (mode == "packages")
        {
            _folder.Packages(ConfigEntries, CodeEntries);
        }
        else
        {
            AssetDataPath.IsScriptBundle = false;
            ProjectSetting.WorkingFolder = _folder.Root;
            // Entry names are paths relative to the project, so Assets/Script/Lua/ui/Main.bytes
            // lands at that path under Root, which WorkingFolder now points to.
            foreach (var (name, text) in ConfigEntries.Concat(CodeEntries))
            {
                var path = Path.Combine(_folder.Root, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
        }
        Load();
    }

    /// <summary>
    /// Crosses two modes with five names, ten rows in all, because both sources must resolve names
    /// alike. A name starting with Config/ is read under Assets/Script, others under
    /// Assets/Script/Lua: Config/Item gives Assets/Script/Config/Item.bytes, but config/Item gives
    /// Assets/Script/Lua/config/Item.bytes.
    /// </summary>
    public static TheoryData<string, string, string> Modules()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var mode in new[] { "packages", "files" })
        {
            rows.Add(mode, "Config/Item", "config item");
            rows.Add(mode, "config/Item", "code named config");
            rows.Add(mode, "Launch", "launch");
            rows.Add(mode, "ui.Main", "dotted name");
            rows.Add(mode, "ui/Main", "nested file");
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Modules))]
    public void AModuleNameIsLookedUpExactlyAsRequiredConfigurationTablesUnderScriptAndCodeUnderLua(string mode, string module, string expected)
    {
        Open(mode);
        Assert.True(GameUtils.HaveBundle);
        Assert.Equal(expected, Text(GameUtils.ReadAllBytesByBundle(module)));
    }

    /// <summary>
    /// The rows show that names are not tidied up: dots are not turned into slashes, the trailing
    /// space of "Launch " stays in the path, and "launch" does not match Launch.bytes, even where
    /// the file system itself ignores case.
    /// </summary>
    [Theory]
    [InlineData("packages", "Config/Missing", "NotFind: Assets/Script/Config/Missing.bytes")]
    [InlineData("packages", "ui.main.x", "NotFind: Assets/Script/Lua/ui.main.x.bytes")]
    [InlineData("files", "Config/Missing", "NotFind: Assets/Script/Config/Missing.bytes")]
    [InlineData("files", "Launch ", "NotFind: Assets/Script/Lua/Launch .bytes")]
    [InlineData("files", "launch", "NotFind: Assets/Script/Lua/launch.bytes")]
    public void AModuleTheOpenSourceLacksFailsNamingTheFullPath(string mode, string module, string message)
    {
        Open(mode);
        var error = Assert.Throws<FileNotFoundException>(() => GameUtils.ReadAllBytesByBundle(module));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void FileModeListsEveryScriptFileWithForwardSlashesAndOpensNoPackage()
    {
        Open("files");
        Assert.Equal(["Assets/Script/Config/Item.bytes"], GameUtils.ConfigFileName);
        // Both sides are sorted because the order in which a folder lists its files is not fixed.
        Assert.Equal(CodeEntries.Select(e => e.Item1).Order(StringComparer.Ordinal), GameUtils.CodeFileName!.Order(StringComparer.Ordinal));
        Assert.Null(GameUtils.ConfigBundle);
        Assert.Null(GameUtils.CodeBundle);
    }

    [Fact]
    public void ClosingThePackagesUnloadsWhatCameFromThemAndTheLoaderThenServesNothing()
    {
        // With nothing opened yet the answer is null. The exception for a missing module comes
        // only after a load has run.
        Assert.Null(GameUtils.ReadAllBytesByBundle("Launch"));
        Open("packages");
        // The package and an asset loaded from it are held in locals, so that both can still be
        // asked whether they were destroyed after the unload.
        var code = GameUtils.CodeBundle!;
        var asset = code.LoadAsset<TextAsset>("Assets/Script/Lua/Launch.bytes")!;

        GameUtils.UnLoadABBytes();

        Assert.False(GameUtils.HaveBundle);
        Assert.True(code.IsDestroyed);
        Assert.True(asset.IsDestroyed);
        Assert.Null(GameUtils.ConfigBundle);
        Assert.Null(GameUtils.CodeFileName);
        Assert.Null(GameUtils.ReadAllBytesByBundle("Launch"));
        Assert.Null(GameUtils.ReadAllBytesByBundle("Config/Item"));
        // A name that was never in the packages also gives null here, which shows that the closed
        // state is checked before the name.
        Assert.Null(GameUtils.ReadAllBytesByBundle("Missing"));
    }

    [Fact]
    public void AFailedConfigurationFetchIsLoggedWithItsLocationAndAFailedCodeFetchIsNot()
    {
        // The capture has to start before Load, or the line would be missed. No package was
        // written, so both fetches fail, yet only one line is expected.
        using var log = new LogCapture("LoadABBytes:");
        Load();
        var config = AssetDataPath.StreamingAssetsPath + ABDLManager.GetStringByMd5(GameUtils.ConfigPackageName);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("LoadABBytes:" + config + ">", line.Text);
        // The length check demands some error text after the ">" without tying the test to the
        // platform's wording.
        Assert.True(line.Text.Length > ("LoadABBytes:" + config + ">").Length);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Null(GameUtils.ConfigBundle);
        Assert.Null(GameUtils.CodeBundle);
        // A load that opened neither package still counts as a load, so a read throws here where
        // it would give null before loading.
        Assert.Throws<FileNotFoundException>(() => GameUtils.ReadAllBytesByBundle("Launch"));
    }

    [Fact]
    public void ContentThatIsNoArchiveIsLoggedAndLeavesThatPackageClosed()
    {
        // The bytes are scrambled properly, so fetching and descrambling work and only the archive
        // reader can reject them. The good code package next to it must still open.
        _folder.InPackage(GameUtils.ConfigPackageName, ScriptPackageFolder.Scramble(Encoding.ASCII.GetBytes("not an archive")));
        _folder.InPackage(GameUtils.CodePackageName, ScriptPackageFolder.Stored(CodeEntries));
        using var log = new LogCapture("LoadABBytes:");
        Load();
        var line = Assert.Single(log.Lines);
        Assert.Contains(ABDLManager.GetStringByMd5(GameUtils.ConfigPackageName), line.Text);
        Assert.Null(GameUtils.ConfigBundle);
        Assert.Equal("launch", Text(GameUtils.ReadAllBytesByBundle("Launch")));
    }

    /// <summary>
    /// The columns are skin key, whether a downloaded copy exists, and whether the chosen file
    /// counts as a skin file. Only the last row, with a key set and no download, expects true,
    /// although the update's list names the package in all four.
    /// </summary>
    [Theory]
    [InlineData("", true, false)]
    [InlineData("skin_", true, false)]
    [InlineData("", false, false)]
    [InlineData("skin_", false, true)]
    public void ADownloadedPackageWinsAndIsNeverASkinFileOtherwiseThePackageCopyNamedWithTheSkinKey(string skinKey, bool downloaded, bool skin)
    {
        AssetDataPath.KeyMaJia = skinKey;
        var updater = HotFixManager.GetInstance();
        // The updater is needed only for its list, so it is switched off before Load runs the
        // loop.
        updater.Enabled = false;
        try
        {
            var plainName = ABDLManager.GetStringByMd5(GameUtils.CodePackageName);
            // The update marks the package as a skin file; a downloaded copy must still be read without the prefix.
            updater.ListMaJia.Add(plainName);
            _folder.InPackage(GameUtils.ConfigPackageName, ScriptPackageFolder.Stored(ConfigEntries, skinKey));
            _folder.InPackage(GameUtils.CodePackageName, ScriptPackageFolder.Stored([("Assets/Script/Lua/Launch.bytes", "from package")], skinKey));
            // The downloaded copy is stored without a prefix even when a skin key is set.
            // Stripping "skin_" from it would cut 5 bytes too many and spoil the archive.
            if (downloaded) _folder.Downloaded(GameUtils.CodePackageName, ScriptPackageFolder.Stored([("Assets/Script/Lua/Launch.bytes", "downloaded")]));

            var location = GameUtils.GetWWWFullPathByMd5(GameUtils.CodePackageName, out var isMaJia);

            // The two places hash different names: a download uses the plain package name, the
            // application package uses the skin key followed by that name.
            var expected = downloaded
                ? AssetDataPath.PersistentDataPath + plainName
                : AssetDataPath.StreamingAssetsPath + ABDLManager.GetStringByMd5(skinKey + GameUtils.CodePackageName);
            Assert.Equal((expected, skin), (location, isMaJia));
            Load();
            Assert.Equal(downloaded ? "downloaded" : "from package", Text(GameUtils.ReadAllBytesByBundle("Launch")));
        }
        finally
        {
            // The updater is a shared instance, so its scene object is destroyed here to keep the
            // marked list away from later tests.
            EngineObject.DestroyImmediate(updater.SceneObject);
        }
    }

    /// <summary>
    /// The dropped count is 7, plus the 5 characters of "skin_" when the file is a skin file, which
    /// makes 12. With the key set but isMaJia false it stays 7, so the flag decides and not the key
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("", false, 7)]
    [InlineData("", true, 7)]
    [InlineData("skin_", true, 12)]
    [InlineData("skin_", false, 7)]
    public void DescramblingDropsThePrefixAndLeadingBytesAndTheFirstKeptByteUsesKeyIndexSeven(string skinKey, bool isMaJia, int dropped)
    {
        AssetDataPath.KeyMaJia = skinKey;
        var stored = new byte[dropped + 70];
        // The head is filled with 0xFF so that a head byte kept by mistake would come out as an
        // inverted key byte and break the comparison. The 70 bytes behind it pass the end of the
        // key twice: 26 bytes from index 7 to 32, then 33, then 11.
        stored.AsSpan(0, dropped).Fill(0xFF);

        var plain = GameUtils.ABDecryption(stored, isMaJia);

        // Zero bytes after the head descramble to the key itself, starting at index 7 and wrapping at 33.
        Assert.Equal(Enumerable.Range(0, 70).Select(i => Key[(i + 7) % 33]), plain);
    }

    /// <summary>
    /// This is the shortest input that still holds a whole head: 0 + 7 bytes without a skin, 5 + 7
    /// with one. The result must be an empty array and not an error.
    /// </summary>
    [Theory]
    [InlineData("", false, 7)]
    [InlineData("skin_", true, 12)]
    public void APackageOfExactlyThePrefixAndLeadingBytesDescramblesToNothing(string skinKey, bool isMaJia, int length)
    {
        AssetDataPath.KeyMaJia = skinKey;
        Assert.Empty(GameUtils.ABDecryption(new byte[length], isMaJia));
    }

    [Fact]
    public void DebuggingReadsTablesFromTheProjectAndCodeFromTheDevelopmentPackage()
    {
        // IsScriptBundle is still true from the constructor, so Debugging alone has to turn the
        // reading away from the regular packages.
        ProjectSetting.Debugging = true;
        ProjectSetting.WorkingFolder = _folder.Root;
        var table = Path.Combine(_folder.Root, "Assets/Script/Config/Item.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(table)!);
        File.WriteAllText(table, "table from file");
        // The development folder is the data path with "1" appended to its name. The file put
        // there is not written through _folder, so the finally block deletes it.
        var development = Directory.CreateDirectory(Application.DataPath + "1").FullName;
        var code = Path.Combine(development, ABDLManager.GetStringByMd5(GameUtils.CodePackageName));
        File.WriteAllBytes(code, ScriptPackageFolder.Stored(CodeEntries));
        // The regular packages must not be read in this mode.
        _folder.Packages([("Assets/Script/Config/Item.bytes", "table from package")], [("Assets/Script/Lua/Launch.bytes", "code from package")]);
        try
        {
            Load();
            Assert.Equal("table from file", Text(GameUtils.ReadAllBytesByBundle("Config/Item")));
            Assert.Equal("launch", Text(GameUtils.ReadAllBytesByBundle("Launch")));
            // Tables come from loose files in this mode, so no configuration package is open, and
            // the list of code names stays null even though code is served.
            Assert.Null(GameUtils.ConfigBundle);
            Assert.Null(GameUtils.CodeFileName);
        }
        finally
        {
            File.Delete(code);
        }
    }
}
