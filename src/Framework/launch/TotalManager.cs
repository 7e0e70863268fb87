using System.Collections;
using System.Text;
using Corvane.UI;
using KernoEngine.Core;
using KernoEngine.Scripting;
using Prismel;

/// <summary>
/// The application core, created when the hot update hands over. It starts the game's services and scripts, then
/// drives the frame timers, the server connection, voice chat and the scripts' per-frame callbacks, and forwards
/// the application's pause, quit and low-memory notices. It keeps the local notifications scheduled on pause.
/// </summary>
public sealed class TotalManager : Behaviour
{
    const string EntryModule = "Launch";
    const string ShowProgressKey = "IsShowRequirePorgress";
    const string SelectFramesKey = "SelectFrames";
    const int DefaultFrames = 60;

    [ThreadStatic] static TotalManager? _instance;

    FrameManager? _frameManager;
    ClientSocket? _clientSocket;
    GCloudVoiceManager? _gcloudVoiceManager;
    readonly LuaState _luaEnv;
    LuaTable? _scriptEnv;
    LuaFunctionRef? _luaUpdate;
    LuaFunctionRef? _luaLateUpdate;
    LuaFunctionRef? _luaCommand;
    LuaFunctionRef? _luaLowMemory;
    LuaFunctionRef? _luaPlaySound;
    bool _initialization;
    readonly Dictionary<int, NotificationStruct> _notificationList = [];

    public TotalManager()
    {
        SingleInstance.Claim(ref _instance, this);
        _luaEnv = new LuaState(debugLibrary: ProjectSetting.Debugging);
        _luaEnv.Expose(ScriptExposure.Configuration);
    }

    public static TotalManager GetInstance() => _instance ?? SingleInstance.CreateManager<TotalManager>();

    /// <summary>The scripts' Lua state, with the exposure lists registered.</summary>
    internal LuaState LuaEnv => _luaEnv;

    /// <summary>The table the entry module runs in; unknown names come from the global table.</summary>
    public LuaTable? ScriptEnv => _scriptEnv;

    /// <summary>The scripts' "LaunchCommand", once fetched.</summary>
    public LuaFunctionRef? LuaCommand => _luaCommand;

    /// <summary>The scripts' callbacks have been fetched; per-frame work runs only from then on.</summary>
    public bool Initialization => _initialization;

    /// <summary>The local clock notifications are planned against.</summary>
    internal Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    static SDKBase Sdk => SDKManager.GetInstance().MsdkApi;

    protected override void Start() => StartRoutine(StartUp());

    IEnumerator StartUp()
    {
        LaunchMono.UpDataToUrl("g20015", "");
        Application.TargetFrameRate = SelectFrames();
        Sdk.CleanNotification();
        // The engine has no quality levels to select; level 0 is its only one.
        _frameManager = FrameManager.GetInstance();
        _clientSocket = ClientSocket.GetInstance();
        _gcloudVoiceManager = GCloudVoiceManager.GetInstance();
        ABDLManager.GetInstance().WriteDependencies();
        yield return GameUtils.LoadABBytes();
        // The native modules "rapidjson", "lpeg" and "protobuf.c" are preloaded by the Lua state itself.
        _luaEnv.CallTimeLimit = ProjectSetting.Debugging ? null : BuildSettings.Current.ScriptCallLimit;
        _luaEnv.SetModuleSource(GameUtils.ReadAllBytesByBundle);
        _scriptEnv = _luaEnv.NewTable();
        using (var metatable = _luaEnv.NewTable())
        {
            metatable["__index"] = _luaEnv.Globals;
            _scriptEnv.SetMetatable(metatable);
        }
        LaunchMono.UpDataToUrl("g20016", "");
        _scriptEnv["self"] = this;
        _luaEnv.DoString("require '" + EntryModule + "'", EntryModule, _scriptEnv);
        if (Sdk.GetDic(ShowProgressKey) != "true") OnLuaInitialization();
    }

    /// <summary>
    /// The stored target frame rate. One that is not a whole number above 0 (0 or less would lift the frame cap) is
    /// logged, read as the default and dropped from the store, so the next save no longer holds it.
    /// </summary>
    static int SelectFrames()
    {
        var settings = Application.Settings;
        if (!settings.HasKey(SelectFramesKey)) return DefaultFrames;
        if (settings.TryGetInt(SelectFramesKey, out var frames) && frames > 0) return frames;
        L.LogError($"Krn.TotalManager.StartUp: the stored \"{SelectFramesKey}\" is not a frame rate above 0; {DefaultFrames} is used and the value is dropped");
        settings.DeleteKey(SelectFramesKey);
        return DefaultFrames;
    }

    /// <summary>Fetches the scripts' callbacks, runs "LaunchStart", closes the script packages and starts the per-frame work.</summary>
    public void OnLuaInitialization()
    {
        using var start = ScriptFunction("LaunchStart");
        _luaUpdate = ScriptFunction("LaunchUpdate");
        _luaLateUpdate = ScriptFunction("LaunchLateUpdate");
        _luaCommand = ScriptFunction("LaunchCommand");
        _luaLowMemory = ScriptFunction("OnLowMemory");
        _luaPlaySound = ScriptFunction("PlaySound");
        CorvButton.SoundCB = _luaPlaySound is { } playSound ? id => playSound.Call(id) : null;
        start?.Call();
        GameUtils.UnLoadABBytes();
        _initialization = true;
    }

    /// <summary>A function the scripts defined, looked up as the entry module sees names: its table first, then the globals.</summary>
    internal LuaFunctionRef? ScriptFunction(string name) =>
        _scriptEnv is null ? null : _scriptEnv.GetFunction(name) ?? _luaEnv.Globals.GetFunction(name);

    protected override void Update()
    {
        if (!_initialization) return;
        try
        {
            _frameManager!.Update();
            _clientSocket!.Run();
            _gcloudVoiceManager!.Update();
            _luaUpdate?.Call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    protected override void LateUpdate()
    {
        if (!_initialization) return;
        try
        {
            _luaLateUpdate?.Call();
            _luaEnv.ReleaseUnused();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        _luaCommand?.Call("ApplicationPause", paused);
        if (paused)
        {
            ScheduleNotificationList();
            _gcloudVoiceManager?.Pause();
        }
        else
        {
            Sdk.CleanNotification();
            _gcloudVoiceManager?.Resume();
        }
    }

    protected override void OnApplicationQuit() => ScheduleNotificationList();

    protected override void OnLowMemory()
    {
        if (_initialization) _luaLowMemory?.Call();
    }

    protected override void OnDestroy()
    {
        _clientSocket?.OnDestroy();
        // The click sound calls into the Lua state about to close.
        if (_initialization) CorvButton.SoundCB = null;
        _luaEnv.Dispose();
        SingleInstance.Release(ref _instance, this);
    }

    /// <summary>Adds a notification and schedules it at once; an id already in the list changes nothing.</summary>
    public void AddNotificationMessage(int id, int week, string time, string title, string content)
    {
        if (!_notificationList.TryAdd(id, new NotificationStruct(id, week, time, title, content))) return;
        NotificationMessage(id, week, time, title, content);
    }

    /// <summary>Empties the list; notifications already scheduled stay scheduled.</summary>
    public void CleanNotificationList() => _notificationList.Clear();

    void ScheduleNotificationList()
    {
        Sdk.CleanNotification();
        foreach (var n in _notificationList.Values) NotificationMessage(n.ID, n.Week, n.Time, n.Title, n.Content);
    }

    void NotificationMessage(int id, int week, string time, string title, string content)
    {
        var (moment, repeatsDaily) = NotificationSchedule.FirstMoment(id, week, time, Now());
        Sdk.NotificationMessage(id, title, content, moment, repeatsDaily);
    }

    /// <summary>Desktop aid: puts the tool folder's edited server list over the package's copy.</summary>
    public void OnRecoverServerList()
    {
        var edited = ProjectSetting.ToolFolder + "ServerListEditor/ServerList";
        if (File.Exists(edited)) File.Copy(edited, AssetDataPath.SandPath + "/ServerList", overwrite: true);
    }

    /// <summary>Desktop aid: writes every bundle loader's path, sorted, one per line, into the tool folder.</summary>
    public void OutPutDownLoaderPath()
    {
        var folder = ProjectSetting.ToolFolder + "OutPutDownLoaderPathDir";
        Directory.CreateDirectory(folder);
        var file = folder + "/OutPutDownLoaderPathFile.txt";
        var text = new StringBuilder();
        foreach (var path in ABDLManager.GetInstance().GetDownLoaderDict(0).Keys.Order(StringComparer.Ordinal)) text.Append(path).Append('\n');
        File.WriteAllText(file, text.ToString(), new UTF8Encoding(false));
        if (AssetDataPath.ChannelStatus == 998) DesktopFile.Open(file);
    }
}
