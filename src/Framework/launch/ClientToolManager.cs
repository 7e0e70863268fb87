using System.ComponentModel;
using System.Diagnostics;

/// <summary>
/// Desktop aid: starts the script watcher program and, from the scripts' calls of <see cref="Update"/>, reloads the
/// scripts the watcher reports as changed through "LaunchCommand" ("LoadLua", path).
/// </summary>
public sealed class ClientToolManager : IDisposable
{
    public const string TempInfoFile = "client/ClientTool/ScriptModifyCheckTool/ModifyTempInfo/TempInfoText.txt";
    public const string WatcherProgram = "client/ClientTool/ScriptModifyCheckTool/Exe/ScriptModifyCheckTool.exe";
    const float Period = 0.5f;
    const float StepPerCall = 0.03f;

    [ThreadStatic] static ClientToolManager? _instance;

    Process? _watcher;
    float _left = Period;

    public ClientToolManager() => SingleInstance.Claim(ref _instance, this);

    public static ClientToolManager GetInstance() => _instance ?? new ClientToolManager();

    static string InfoPath => ProjectSetting.Resolve(TempInfoFile);

    /// <summary>Empties the change list and starts the watcher minimized; a watcher that cannot start is logged.</summary>
    public void InitTool()
    {
        Empty();
        var program = ProjectSetting.Resolve(WatcherProgram);
        try
        {
            _watcher = Process.Start(new ProcessStartInfo(program) { UseShellExecute = false, WindowStyle = ProcessWindowStyle.Minimized });
        }
        catch (Win32Exception e)
        {
            L.LogError("ClientToolManager.InitTool:" + program + ">" + e.Message);
        }
    }

    /// <summary>One step, whatever the frame time: every 0.5 s of steps the reported scripts are reloaded.</summary>
    public void Update()
    {
        _left -= StepPerCall;
        if (_left > 0) return;
        _left = Period;
        if (!File.Exists(InfoPath)) return;
        var command = TotalManager.GetInstance().LuaCommand;
        foreach (var line in File.ReadAllLines(InfoPath))
            if (line.Length > 0) command?.Call("LoadLua", line.Replace('\\', '/'));
        Empty();
    }

    /// <summary>The watcher's process while it runs.</summary>
    public Process? Watcher => _watcher is { HasExited: false } ? _watcher : null;

    static void Empty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(InfoPath)!);
        File.WriteAllText(InfoPath, "");
    }

    public void Dispose()
    {
        Empty();
        if (Watcher is { } watcher)
        {
            watcher.Kill();
            watcher.WaitForExit(5000);
        }
        _watcher?.Dispose();
        _watcher = null;
        SingleInstance.Release(ref _instance, this);
    }
}
