/*
 * Exercises the aids that work on a project folder: the list of loader paths, the copying of an
 * edited server list, and the script watcher. Each test builds a CoreFixture, points
 * ProjectSetting.WorkingFolder at a "client" folder inside the fixture's own, and empties that
 * static setting in a finally block so a failed assertion can't leak it into later tests.
 */
namespace Prismel.Tests.Launch;

/// <summary>The desktop development aids, in a project folder named "client" of their own.</summary>
[Collection(StaticState.Name)]
public sealed class DesktopAidTests
{
    static string UseProject(CoreFixture core)
    {
        var project = Directory.CreateDirectory(Path.Combine(core.Folder, "client")).FullName;
        ProjectSetting.WorkingFolder = project;
        return project;
    }

    [Fact]
    public void LoaderPathsAreWrittenSortedOneALineIntoTheToolFolder()
    {
        using var core = new CoreFixture();
        var project = UseProject(core);
        try
        {
            // Starts from a fresh manager, so the file lists only the three paths requested next.
            ABDLManager.ReleaseInstance();
            foreach (var path in new[] { "ui/shop.prefab", "UI/Bag.prefab", "effects/a.prefab" }) ABDLManager.GetInstance().DownLoader(path);
            core.Core.OutPutDownLoaderPath();
            var file = Path.Combine(project, "ClientTool/OutPutDownLoaderPathDir/OutPutDownLoaderPathFile.txt");
            // "UI/Bag.prefab" comes out as "ui/bag.prefab" and sorts between the other two.
            // Comparing bytes also fixes the line ends as a single \n and rules out a byte order
            // mark.
            Assert.Equal("effects/a.prefab\nui/bag.prefab\nui/shop.prefab\n"u8.ToArray(), File.ReadAllBytes(file));
        }
        finally
        {
            ABDLManager.ReleaseInstance();
            ProjectSetting.WorkingFolder = "";
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEditedServerListReplacesThePackagesCopyWhenThereIsOne(bool edited)
    {
        using var core = new CoreFixture();
        var project = UseProject(core);
        try
        {
            // SandPath is the package folder here; the recovery overwrites this copy only when the
            // project holds an edited list.
            var package = AssetDataPath.SandPath + "/ServerList";
            File.WriteAllText(package, "shipped");
            if (edited)
            {
                var source = Directory.CreateDirectory(Path.Combine(project, "ClientTool/ServerListEditor")).FullName;
                File.WriteAllText(Path.Combine(source, "ServerList"), "edited");
            }
            core.Core.OnRecoverServerList();
            Assert.Equal(edited ? "edited" : "shipped", File.ReadAllText(package));
        }
        finally
        {
            ProjectSetting.WorkingFolder = "";
        }
    }

    [Fact]
    public void TheWatcherRunsUntilDisposedAndReportedScriptsAreReloadedEveryHalfSecondOfSteps()
    {
        using var core = new CoreFixture();
        // The entry module has to run first, because it defines the LaunchCommand function that
        // records the reload commands.
        core.StartUp();
        var project = UseProject(core);
        var watcher = Path.Combine(project, ClientToolManager.WatcherProgram);
        Directory.CreateDirectory(Path.GetDirectoryName(watcher)!);
        // A stand-alone script that stays alive for 60 seconds, long enough for the test to see it
        // running and then ended by Dispose.
        File.WriteAllText(watcher, "#!/bin/sh\nsleep 60\n");
        // Outside Windows the script can't be started without its execute bit.
        if (!System.OperatingSystem.IsWindows()) File.SetUnixFileMode(watcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var info = Path.Combine(project, ClientToolManager.TempInfoFile);
        Directory.CreateDirectory(Path.GetDirectoryName(info)!);
        // InitTool must empty the file, or scripts reported in an earlier session would be
        // reloaded.
        File.WriteAllText(info, "left over\n");
        var tool = ClientToolManager.GetInstance();
        try
        {
            tool.InitTool();
            Assert.Equal("", File.ReadAllText(info));
            var watcherId = tool.Watcher!.Id;
            Assert.False(System.Diagnostics.Process.GetProcessById(watcherId).HasExited);
            // The instance in use blocks a second construction.
            Assert.Throws<InvalidOperationException>(() => new ClientToolManager());

            // Covers a path with backslashes, a blank line and a bare name; the blank line must
            // give no command and the backslashes must arrive as slashes.
            File.WriteAllText(info, "Assets\\Script\\Lua\\ui\\Main.bytes\n\nLaunch\n");
            // Sixteen updates stay below the half second and send nothing; the seventeenth crosses
            // it and delivers both names, then empties the file.
            for (var i = 0; i < 16; i++) tool.Update();
            Assert.Equal(0L, core.Lua("return #commands")[0]);
            tool.Update();
            Assert.Equal([2L, "LoadLua,Assets/Script/Lua/ui/Main.bytes", "LoadLua,Launch"], core.Lua("return #commands, commands[1], commands[2]"));
            Assert.Equal("", File.ReadAllText(info));

            tool.Dispose();
            // GetProcessById throws ArgumentException when no running process has the id, so this
            // shows that the watcher has ended.
            Assert.Throws<ArgumentException>(() => System.Diagnostics.Process.GetProcessById(watcherId));
            Assert.Null(tool.Watcher);
        }
        finally
        {
            // Repeats the call above on the passing path, so Dispose has to tolerate it; after a
            // failed assertion it is what stops the watcher.
            tool.Dispose();
            ProjectSetting.WorkingFolder = "";
        }
    }
}
