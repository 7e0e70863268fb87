using System.Diagnostics;
using KernoEngine.Core;

namespace KernoUpdate.Bench;

/// <summary>The client's update of a fresh install, from the manager's start to the hand-over to the core.</summary>
public static class ClientSide
{
    /// <summary>
    /// Seconds of the batch download itself: from its start (report "g20017") to its end (report "g20012"), as the
    /// main thread sees them. <paramref name="framesPerSecond"/> 0 runs frames back to back.
    /// </summary>
    public static double Run(BatchFixture fixture, string data, int framesPerSecond)
    {
        using var loop = new EngineLoop().MakeCurrent();
        AssetDataPath.GetInstance();
        AssetDataPath.SetPaths(RuntimePlatform.Linux, fixture.Package, data);
        ServerConfig.Resource = fixture.Services.Cdn.BaseUrl;
        ServerConfig.ResVersion = AssetDataPath.ResVersion;
        ServerConfig.ClientVersion = AssetDataPath.ClientVersion;
        var sdk = new TimingSdk();
        SDKManager.GetInstance().MsdkApi = sdk;
        var watch = Stopwatch.StartNew();
        HotFixManager.GetInstance();
        while (SceneObject.Find("TotalManager") is null)
        {
            var frameStart = watch.Elapsed;
            loop.Tick();
            if (framesPerSecond > 0) Pace(frameStart + TimeSpan.FromSeconds(1.0 / framesPerSecond), watch);
            if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the batch download did not finish");
        }
        HotFixWindow.OnDestroy();
        var saved = Directory.EnumerateFiles(data).Select(Path.GetFileName).ToHashSet();
        if (!fixture.StoredNames.All(saved.Contains))
            throw new InvalidOperationException("the client did not save every file");
        return sdk.SecondsBetween("Report,g20017", "Report,g20012");
    }

    // As the desktop host paces its frames: sleep until just before the frame's end, then spin.
    static void Pace(TimeSpan frameEnd, Stopwatch watch)
    {
        var wait = frameEnd - watch.Elapsed;
        if (wait > TimeSpan.FromMilliseconds(2)) Thread.Sleep(wait - TimeSpan.FromMilliseconds(1));
        while (watch.Elapsed < frameEnd) Thread.SpinWait(64);
    }
}
