using System.Diagnostics;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoBundle.Bench;

/// <summary>
/// Times, in one run over the same 200 stored bundles (each a view whose raw image references a 128×128 PNG in
/// the same bundle), a group load through the bundle loader, synchronous and asynchronous (an engine loop ticked
/// until the group completes), against reading the same files with File.ReadAllBytes. Each load either takes
/// only the view (the texture is decoded when the view is instantiated) or loads all assets (the texture is
/// decoded with the load, on worker threads when asynchronous); each is timed alone and then with every view
/// instantiated. Prints each and the ratios.
/// </summary>
public static class Program
{
    const int Bundles = 200;
    const int Side = 128;
    const int Rounds = 5;

    public static int Main()
    {
        var root = Directory.CreateTempSubdirectory("kerno-bundle-bench").FullName;
        try
        {
            using var loop = new EngineLoop().MakeCurrent();
            var package = Directory.CreateDirectory(Path.Combine(root, "package")).FullName;
            var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
            AssetDataPath.SetPaths(RuntimePlatform.Linux, package, data);
            AssetDataPath.IsAssetBundle = true;
            var paths = Write(data);
            var files = paths.Select(p => Path.Combine(data, ABDLManager.GetStringByMd5(p))).ToArray();
            var megabytes = files.Sum(f => new FileInfo(f).Length) / 1e6;
            Console.WriteLine($"group: {Bundles} bundles, each a view and a {Side}x{Side} PNG, {megabytes:F1} MB in all");

            var read = new List<double>();
            var modes = new (string Name, bool Async, bool LoadAll)[]
            {
                ("sync, view only", false, false), ("sync, load all", false, true),
                ("async, view only", true, false), ("async, load all", true, true),
            };
            var load = modes.Select(_ => new List<double>()).ToArray();
            var withViews = modes.Select(_ => new List<double>()).ToArray();
            for (var round = 0; round < Rounds; round++)
            {
                read.Add(ReadAll(files));
                for (var m = 0; m < modes.Length; m++)
                {
                    var (l, v) = Group(loop, paths, modes[m].Async, modes[m].LoadAll, $"bench-{m}-{round}");
                    load[m].Add(l);
                    withViews[m].Add(v);
                }
            }
            Print("File.ReadAllBytes", read, megabytes);
            for (var m = 0; m < modes.Length; m++)
            {
                Print(modes[m].Name + ", group load", load[m], megabytes);
                Print(modes[m].Name + ", + views", withViews[m], megabytes);
            }
            Console.WriteLine("time ratios to File.ReadAllBytes (group load / with views instantiated):");
            for (var m = 0; m < modes.Length; m++)
                Console.WriteLine($"  {modes[m].Name,-18} {load[m].Min() / read.Min(),6:F1}x / {withViews[m].Min() / read.Min(),6:F1}x");
            Console.WriteLine($"async / sync, load all: {load[3].Min() / load[1].Min():F2}x / {withViews[3].Min() / withViews[1].Min():F2}x");
            return 0;
        }
        finally { Directory.Delete(root, true); }
    }

    static void Print(string what, List<double> seconds, double megabytes) =>
        Console.WriteLine($"{what + ":",-32} best {seconds.Min() * 1000,8:F1} ms of {Rounds} ({megabytes / seconds.Min(),7:F0} MB/s)");

    /// <summary>Stores the bundles under their hashed names and returns their logical paths.</summary>
    static string[] Write(string folder)
    {
        var random = new Random(1);
        var paths = new string[Bundles];
        for (var i = 0; i < Bundles; i++)
        {
            paths[i] = $"bench/view{i}.prefab";
            var texture = new Texture2D(Side, Side);
            random.NextBytes(texture.GetPixelData());
            var png = texture.EncodeToPng();
            texture.Dispose();
            var writer = new ArchiveWriter(paths[i]);
            writer.Add($"Assets/Bench/View{i}.prefab", ArchiveEntryType.View, System.Text.Encoding.UTF8.GetBytes(
                $$"""{ "name": "View{{i}}", "components": [ { "component": "RawImage", "texture": "Assets/Bench/Tex{{i}}.png" } ] }"""));
            writer.Add($"Assets/Bench/Tex{i}.png", ArchiveEntryType.Texture, png);
            File.WriteAllBytes(Path.Combine(folder, ABDLManager.GetStringByMd5(paths[i])), [.. new byte[StoredBundle.LeadingBytes], .. writer.ToArray()]);
        }
        return paths;
    }

    static double ReadAll(string[] files)
    {
        var watch = Stopwatch.StartNew();
        long total = 0;
        foreach (var file in files) total += File.ReadAllBytes(file).Length;
        var seconds = watch.Elapsed.TotalSeconds;
        if (total == 0) throw new InvalidOperationException("read nothing");
        return seconds;
    }

    /// <summary>Seconds to load the group, and to load it and instantiate every view; the group is released after.</summary>
    static (double Load, double WithViews) Group(EngineLoop loop, string[] paths, bool async, bool loadAll, string sign)
    {
        var manager = ABDLManager.GetInstance();
        foreach (var path in paths) manager.DownLoader(path).IsLoadAll = loadAll;
        var group = new ABDownLoader(paths, sign, async);
        var done = false;
        var watch = Stopwatch.StartNew();
        group.Load(() => done = true, null);
        while (!done)
        {
            loop.Tick();
            if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the group load did not finish");
        }
        var load = watch.Elapsed.TotalSeconds;
        foreach (var path in paths)
        {
            var view = manager.GetAsset(path, sign) as View ?? throw new InvalidOperationException($"{path}: no view loaded");
            EngineObject.DestroyImmediate(view.Instantiate());
        }
        var withViews = watch.Elapsed.TotalSeconds;
        group.UnLoad();
        if (AssetBundle.GetAllLoadedAssetBundles().Length != 0) throw new InvalidOperationException("bundles left loaded after the release");
        return (load, withViews);
    }
}
