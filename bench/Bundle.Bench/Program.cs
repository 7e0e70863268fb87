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
/// ticked until the group completes), alternating with the raw loop round by round after a warm-up long enough for
/// the runtime to finish optimising both sides; each ratio is of medians. The asynchronous group opens the files of
/// the bundles after the one loading on worker threads (their header and index, read once either way), so its wait
/// for a worker overlaps the main thread's work. Allocations are the most any round
/// allocated, per side.
/// </summary>
public static class Program
{
    const int Bundles = 200;
    const int Side = 128;
    static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(8);
    const int Rounds = 21;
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

            var raw = new Measure("raw read + upload");
            var sync = new Measure("sync group + views");
            var async = new Measure("async group + views");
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

    /// <summary>Stores the bundles and their manifest under their hashed names, as the Packer writes them, and returns their logical paths.</summary>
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
            Store(folder, paths[i], writer);
        }
        var manifest = new ArchiveWriter("streamingassets");
        manifest.AddManifest(paths.ToDictionary(p => p, _ => (IReadOnlyList<string>)[]));
        Store(folder, "streamingassets", manifest);
        return paths;
    }

    static void Store(string folder, string path, ArchiveWriter writer) =>
        File.WriteAllBytes(Path.Combine(folder, ABDLManager.GetStringByMd5(path)), [.. new byte[StoredBundle.LeadingBytes], .. writer.ToArray()]);

    /// <summary>Loads the group, instantiates every view and uploads its texture; the views and the group are released after, untimed.</summary>
    static Action Group(EngineLoop loop, GraphicsDevice device, string[] paths, bool async, string sign) => () =>
    {
        var manager = ABDLManager.GetInstance();
        var group = new ABDownLoader(paths, sign, async);
        var done = false;
        var limit = Stopwatch.StartNew();
        group.Load(() => done = true, null);
        while (!done)
        {
            loop.Tick();
            if (limit.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the group load did not finish");
        }
        var views = new SceneObject[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            var view = manager.GetAsset(paths[i], sign) as View ?? throw new InvalidOperationException($"{paths[i]}: no view loaded");
            views[i] = view.Instantiate();
            var texture = views[i].GetComponent<RawImage>()?.Texture ?? throw new InvalidOperationException($"{paths[i]}: the view has no texture");
            device.BindTexture(0, texture);
        }
        device.GL.Finish();
        Measure.Stop();
        foreach (var view in views) EngineObject.DestroyImmediate(view);
        group.UnLoad();
        device.CollectReleased();
        if (AssetBundle.GetAllLoadedAssetBundles().Length != 0) throw new InvalidOperationException("bundles left loaded after the release");
    };
}
