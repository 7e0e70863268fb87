using System.Collections.Concurrent;
using KernoEngine.Core;

namespace KernoFramework.Tests.Platform;

/// <summary>An engine loop on this thread with the SDK manager on a desktop bridge, a scripted file dialog and a private settings store.</summary>
sealed class SdkFixture : IDisposable
{
    public SdkFixture()
    {
        Folder = Directory.CreateTempSubdirectory("kerno-sdk-").FullName;
        Loop = new EngineLoop(new ManualClock()).MakeCurrent();
        Settings = new SettingsStore(Path.Combine(Folder, "settings.json"));
        Manager = SDKManager.GetInstance();
        Bridge = new SDKForWin(Dialog, Settings, Folder + Path.DirectorySeparatorChar);
        Manager.MsdkApi = Bridge;
    }

    public string Folder { get; }
    public EngineLoop Loop { get; }
    public SettingsStore Settings { get; }
    public SDKManager Manager { get; }
    public SDKForWin Bridge { get; }
    public ScriptedFileDialog Dialog { get; } = new();
    public List<string> Heard { get; } = [];

    public void ListenAll() => Manager.Listen(Heard.Add);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after a few seconds of real time.</summary>
    public void TickUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting on the main thread");
            Loop.Tick();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Loop.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>A file dialog that answers with a prepared path from a worker thread, as SDL may.</summary>
sealed class ScriptedFileDialog : IFileDialog
{
    public string Answer { get; set; } = "";
    public int Opened { get; private set; }
    public string? Filter { get; private set; }

    public void ShowOpenFile(string filter, Action<string> completion)
    {
        Opened++;
        Filter = filter;
        var answer = Answer;
        new Thread(() => completion(answer)).Start();
    }
}

/// <summary>Collects engine log lines that start with one of this system's tags.</summary>
sealed class LogCapture : IDisposable
{
    readonly string _tag;

    public LogCapture(string tag)
    {
        _tag = tag;
        Log.MessageReceived += OnMessage;
    }

    public ConcurrentQueue<(string Text, LogType Type)> Lines { get; } = new();

    void OnMessage(string text, string stackTrace, LogType type)
    {
        if (text.StartsWith(_tag, StringComparison.Ordinal)) Lines.Enqueue((text, type));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
