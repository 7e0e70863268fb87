using System.Diagnostics;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Platform;
using KernoEngine.UI;

using static KernoEngine.Bench.FrameTiming;

namespace KernoBundle.Bench;

/// <summary>
/// Times, over the same 200 stored bundles (each a view whose raw image shows a 128×128 texture of the same bundle,
/// stored as the Packer stores it), a group load through the bundle loader with every view instantiated and its
/// texture uploaded, against a raw loop that reads the same files with File.ReadAllBytes and uploads the same
/// texels with glTexImage2D from where they lie in each file (the noise texels do not compress, so both sides find
/// them stored raw). Both end with glFinish. The group loads synchronously and asynchronously (an engine loop
/// ticked until the group completes), alternating with the raw loop round by round; each ratio is of medians.
/// Allocations are the most any round allocated.
/// </summary>
public static class Program
{
    const int Bundles = 200;
    const int Side = 128;
    static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(3);
    static readonly int Rounds = int.Parse(Environment.GetEnvironmentVariable("ROUNDS") ?? "11");
    const double Goal = 1.5;

    public static int Main()
    {
        KeepFreedMemory();
        var root = Directory.CreateTempSubdirectory("kerno-bundle-bench").FullName;
        try
        {
            using var window = new GameWindow(new GameWindowOptions { Width = 64, Height = 64, Offscreen = true, VSync = false, Title = "bundle bench" });
            var device = window.Device;
            using var loop = new EngineLoop().MakeCurrent();
            var package = Directory.CreateDirectory(Path.Combine(root, "package")).FullName;
            var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
            AssetDataPath.SetPaths(RuntimePlatform.Linux, package, data);
            AssetDataPath.IsAssetBundle = true;
            var paths = Write(data);
            var files = paths.Select(p => Path.Combine(data, ABDLManager.GetStringByMd5(p))).ToArray();
            var texels = files.Select(RawUpload.Locate).ToArray();
            var megabytes = files.Sum(f => new FileInfo(f).Length) / 1e6;
            Console.WriteLine($"renderer: {device.Renderer}, GL {device.Version}");
            Console.WriteLine($"group: {Bundles} bundles, each a view and a {Side}x{Side} RGBA texture, {megabytes:F1} MB in all");
            Console.WriteLine("baseline: File.ReadAllBytes of each file, glTexImage2D of its texels from the read bytes, glFinish");

            if (Environment.GetEnvironmentVariable("PIECES") is not null)
                for (var r = 0; r < int.Parse(Environment.GetEnvironmentVariable("PIECES")!); r++)
                {
                    var w = Stopwatch.StartNew();
                    var opened = files.Select(f => AssetBundle.LoadFromFile(f, 7)).ToArray();
                    var t1 = w.Elapsed.TotalMilliseconds;
                    for (var i = 0; i < opened.Length; i++) opened[i].LoadAsset($"Assets/Bench/View{i}.prefab");
                    var t2 = w.Elapsed.TotalMilliseconds;
                    for (var i = 0; i < opened.Length; i++) opened[i].LoadAsset($"Assets/Bench/Tex{i}.png");
                    var t3 = w.Elapsed.TotalMilliseconds;
                    foreach (var b in opened) b.Unload(true);
                    var t4 = w.Elapsed.TotalMilliseconds;
                    foreach (var f in files) File.ReadAllBytes(f);
                    var t5 = w.Elapsed.TotalMilliseconds;
                    Console.WriteLine($"open {t1:F1} view {t2 - t1:F1} tex {t3 - t2:F1} unload {t4 - t3:F1} readall {t5 - t4:F1}");
                }
            var raw = new Measure("raw read + upload");
            var sync = new Measure("sync group + views");
            var async = new Measure("async group + views");
            // Warm up long enough for the runtime to finish optimising both sides' code.
            var warmup = Stopwatch.StartNew();
            var warmRounds = 0;
            while (warmup.Elapsed < WarmupTime || warmRounds < 2) Round(-++warmRounds, keep: false);
            for (var round = 0; round < Rounds; round++) Round(round, keep: true);
            void Round(int round, bool keep)
            {
                raw.Run(keep, RawUpload.Run(device, files, texels));
                sync.Run(keep, Group(loop, device, paths, async: false, $"sync-{round}"));
                raw.Run(keep, RawUpload.Run(device, files, texels));
                async.Run(keep, Group(loop, device, paths, async: true, $"async-{round}"));
            }
            foreach (var measure in new[] { raw, sync, async }) measure.Print(megabytes);
            var syncRatio = sync.Median / raw.Median;
            var asyncRatio = async.Median / raw.Median;
            Console.WriteLine($"RESULT bundle-group-load ratio={syncRatio:F2} goal=<={Goal} met={(syncRatio <= Goal ? "yes" : "no")}");
            Console.WriteLine($"RESULT bundle-group-load-async ratio={asyncRatio:F2} goal=<={Goal} met={(asyncRatio <= Goal ? "yes" : "no")}");
            return 0;
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>Stores the bundles under their hashed names, as the Packer writes them, and returns their logical paths.</summary>
    static string[] Write(string folder)
    {
        var random = new Random(1);
        var paths = new string[Bundles];
        for (var i = 0; i < Bundles; i++)
        {
            paths[i] = $"bench/view{i}.prefab";
            using var texture = new Texture2D(Side, Side);
            random.NextBytes(texture.GetPixelData());
            var writer = new ArchiveWriter(paths[i]);
            writer.Add($"Assets/Bench/View{i}.prefab", ArchiveEntryType.View, System.Text.Encoding.UTF8.GetBytes(
                $$"""{ "name": "View{{i}}", "components": [ { "component": "RawImage", "texture": "Assets/Bench/Tex{{i}}.png" } ] }"""));
            writer.AddTexture($"Assets/Bench/Tex{i}.png", texture);
            File.WriteAllBytes(Path.Combine(folder, ABDLManager.GetStringByMd5(paths[i])), [.. new byte[StoredBundle.LeadingBytes], .. writer.ToArray()]);
        }
        return paths;
    }

    /// <summary>Loads the group, instantiates every view and uploads its texture; the views and the group are released after, untimed.</summary>
    static Action Group(EngineLoop loop, GraphicsDevice device, string[] paths, bool async, string sign) => () =>
    {
        var manager = ABDLManager.GetInstance();
        var group = new ABDownLoader(paths, sign, async);
        var done = false;
        var gc0 = GC.CollectionCount(0); var gc1 = GC.CollectionCount(1); var gc2 = GC.CollectionCount(2);
        var limit = Stopwatch.StartNew();
        group.Load(() => done = true, null);
        while (!done)
        {
            loop.Tick();
            if (limit.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the group load did not finish");
        }
        var tLoad = limit.Elapsed.TotalMilliseconds;
        var views = new SceneObject[paths.Length];
        double tInst = 0, tUp = 0, tTex = 0;
        for (var i = 0; i < paths.Length; i++)
        {
            var view = manager.GetAsset(paths[i], sign) as View ?? throw new InvalidOperationException($"{paths[i]}: no view loaded");
            var z = limit.Elapsed.TotalMilliseconds;
            manager.DownLoader(paths[i]).AssetBundle!.LoadAsset<Texture2D>($"Assets/Bench/Tex{i}.png");
            var a = limit.Elapsed.TotalMilliseconds;
            tTex += a - z;
            views[i] = view.Instantiate();
            var texture = views[i].GetComponent<RawImage>()?.Texture ?? throw new InvalidOperationException($"{paths[i]}: the view has no texture");
            var b = limit.Elapsed.TotalMilliseconds;
            device.BindTexture(0, texture);
            tInst += b - a; tUp += limit.Elapsed.TotalMilliseconds - b;
        }
        device.GL.Finish();
        Measure.Stop();
        if (Environment.GetEnvironmentVariable("PHASES") is not null) Console.WriteLine($"load {tLoad:F1} tex {tTex:F1} inst {tInst:F1} upload {tUp:F1} total {limit.Elapsed.TotalMilliseconds:F1} gc {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2} pause {GC.GetTotalPauseDuration().TotalMilliseconds:F0} promoted {GC.GetGCMemoryInfo(GCKind.Ephemeral).PromotedBytes / 1e6:F2} MB pause {GC.GetGCMemoryInfo(GCKind.Ephemeral).PauseDurations[0].TotalMilliseconds:F2}");
        foreach (var view in views) EngineObject.DestroyImmediate(view);
        group.UnLoad();
        device.CollectReleased();
        if (AssetBundle.GetAllLoadedAssetBundles().Length != 0) throw new InvalidOperationException("bundles left loaded after the release");
    };
}
