using KernoEngine.Core;

namespace Prismel.Tests;

/// <summary>Tests that change the framework's static configuration or the engine's settings store run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticState
{
    public const string Name = "Framework static state";

    static StaticState() => Application.Configure(persistentDataPath: Path.Combine(Path.GetTempPath(), "kerno-framework-tests-" + Environment.ProcessId));

    /// <summary>Puts back the initial values the tests rely on.</summary>
    public static void Reset()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(StaticState).TypeHandle);
        // The framework's managers live in an engine loop, as on the client's main thread.
        if (!EngineLoop.HasCurrent) new EngineLoop(new ManualClock()).MakeCurrent();
        AssetDataPath.ChannelStatus = 1;
        AssetDataPath.ClientVersion = 9;
        AssetDataPath.ResVersion = 1001457;
        AssetDataPath.Flags = 1;
        AssetDataPath.KeyMaJia = "";
        AssetDataPath.ClientPlat = false;
        AssetDataPath.IsDeviceOld = true;
        AssetDataPath.IsLog = false;
        AssetDataPath.OS = OperatingSystem.Editor;
        AssetDataPath.SetPaths(RuntimePlatform.Linux, "/pkg", "/data");
        ServerConfig.PlatId = "0";
        ServerConfig.DitchId = "0";
        ServerConfig.ClientPlatId = "0";
        ServerConfig.ClientDitchId = "0";
        ServerConfig.DateTicks = false;
        ServerConfig.Ip = "10.0.0.1";
        ServerConfig.Port = 5200;
    }
}

/// <summary>Records SDK commands whose text carries <see cref="Marker"/>, so lines from tests running alongside are left out.</summary>
public sealed class SdkRecorder : IDisposable
{
    readonly List<string> _commands = [];

    public SdkRecorder(string marker)
    {
        Marker = marker;
        AssetDataPath.SdkCommand = () => Record;
    }

    public string Marker { get; }

    public IReadOnlyList<string> Commands { get { lock (_commands) return _commands.ToArray(); } }

    void Record(string command)
    {
        if (!command.Contains(Marker, StringComparison.Ordinal)) return;
        lock (_commands) _commands.Add(command);
    }

    public void Dispose() => AssetDataPath.SdkCommand = null;
}

/// <summary>Engine log lines containing a marker.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(string Text, LogType Type)> _lines = [];
    readonly string _marker;
    readonly int? _thread;

    /// <param name="thisThreadOnly">Keeps only lines logged on the creating thread, so tests running beside it cannot add theirs.</param>
    public LogCapture(string marker, bool thisThreadOnly = false)
    {
        _marker = marker;
        if (thisThreadOnly) _thread = Environment.CurrentManagedThreadId;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Text, LogType Type)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    void OnMessage(string text, string stackTrace, LogType type)
    {
        if (!text.Contains(_marker, StringComparison.Ordinal)) return;
        if (_thread is { } thread && thread != Environment.CurrentManagedThreadId) return;
        lock (_lines) _lines.Add((text, type));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
