using KernoEngine.Core;
using Prismel.Tests.Net;
using Prismel.Tests.Scripting.Packages;

namespace Prismel.Tests.Launch;

/// <summary>
/// A core over a real Lua state, with script packages holding a small entry module that counts its callbacks, an SDK
/// bridge that records what the core asks of it, and a voice back end that records polls.
/// </summary>
sealed class CoreFixture : IDisposable
{
    const string LaunchModule = """
        trace = {}
        local function note(s) trace[#trace + 1] = s end
        note("module")
        local lpeg, json, pb = require "lpeg", require "rapidjson", require "protobuf.c"
        note(type(lpeg.match) .. "," .. type(json.decode) .. "," .. type(pb))
        note(require("Config/Item").name)
        updates, lates, lows, commands, sounds = 0, 0, 0, {}, ""
        function LaunchStart() note("start") end
        function LaunchUpdate()
          updates = updates + 1
          if frameNote then frameNote("script") end
        end
        function LaunchLateUpdate() lates = lates + 1 end
        function LaunchCommand(name, value) commands[#commands + 1] = name .. "," .. tostring(value) end
        function OnLowMemory() lows = lows + 1 end
        function PlaySound(id) sounds = sounds .. id end
        """;

    readonly ScriptPackageFolder _folder;
    // The SDK manager outlives the fixture on this thread; later tests expect the desktop bridge back.
    readonly SDKBase _previousSdk;

    public CoreFixture(string? showProgress = null, string launchModule = LaunchModule)
    {
        StaticState.Reset();
        AssetDataPath.IsAssetBundle = false;
        AssetDataPath.IsScriptBundle = true;
        ServerConfig.ClientBiUrl = "";
        Live = new LiveLoop();
        _folder = new ScriptPackageFolder();
        _folder.Packages(
            [("Assets/Script/Config/Item.bytes", "return { name = 'item table' }")],
            [("Assets/Script/Lua/Launch.bytes", launchModule), ("Assets/Script/Lua/Later.bytes", "return 1")]);
        Sdk = new RecordingSdk();
        _previousSdk = SDKManager.GetInstance().MsdkApi;
        SDKManager.GetInstance().MsdkApi = Sdk;
        if (showProgress is not null) Sdk.SetDic("IsShowRequirePorgress," + showProgress);
        Voice = GCloudVoiceManager.GetInstance();
        Voice.LoginOut();
        Voice.RealTimeBase = VoiceBackEnd;
        FrameManager.GetInstance().Dispose();
        Core = TotalManager.GetInstance();
    }

    public LiveLoop Live { get; }
    public RecordingSdk Sdk { get; }
    public GCloudVoiceManager Voice { get; }
    public RecordingVoice VoiceBackEnd { get; } = new();
    public TotalManager Core { get; }
    public string Folder => _folder.Root;

    /// <summary>Ticks until the start-up routine has run the entry module, which it does in the step of the last report.</summary>
    public void StartUp() => Live.Until(() => Sdk.Calls.Contains("Report,g20016"));

    public T Global<T>(string name) => Core.LuaEnv.Globals.Get<T>(name)!;

    public object?[] Lua(string code) => Core.LuaEnv.DoString(code, "test", Core.ScriptEnv);

    public void Dispose()
    {
        if (EngineObject.IsAlive(Core)) EngineObject.DestroyImmediate(Core.SceneObject);
        Voice.LoginOut();
        Voice.RealTimeBase = new RealTimeForGClound();
        SDKManager.GetInstance().MsdkApi = _previousSdk;
        FrameManager.GetInstance().Dispose();
        _folder.Dispose();
        Live.Dispose();
        AssetDataPath.IsAssetBundle = true;
    }
}

/// <summary>An SDK bridge that records report events, notification cancels and scheduled notifications.</summary>
sealed class RecordingSdk : SDKBase
{
    public List<string> Calls { get; } = [];
    public List<(int Id, string Title, string Content, DateTime Moment, bool Repeat)> Scheduled { get; } = [];

    public override void AfSdk_Event(string sNam) => Calls.Add(sNam);

    public override void CleanNotification() => Calls.Add("CleanNotification");

    public override void PhotoUI(string sImg, int w, int h) => Calls.Add($"PhotoUI,{sImg},{w},{h}");

    public override void NotificationMessage(int id, string title, string content, DateTime newDate, bool isRepeatDay)
    {
        Calls.Add("NotificationMessage," + id);
        Scheduled.Add((id, title, content, newDate, isRepeatDay));
    }
}

sealed class RecordingVoice : RealTimeBase
{
    public List<string> Calls { get; } = [];
    public Action? Polled { get; set; }

    public override void Poll()
    {
        Calls.Add("Poll");
        Polled?.Invoke();
    }

    public override void Pause() => Calls.Add("Pause");
    public override void Resume() => Calls.Add("Resume");
}
