using System.Diagnostics;
using System.Text.Json;
using KernoDevServices.Hosting;
using KernoEngine.Core;
using KernoPacker.Resources;

namespace KernoUpdate.Bench;

/// <summary>
/// Times, in one run against the same local update server, the client's batch download of a fresh install
/// (300 files, 150 MB in all, seven at a time, each checked and saved) from the update manager's start to the
/// hand-over, against curl fetching the same files seven at a time into a folder. Prints both and the ratio.
/// </summary>
public static class Program
{
    const int Files = 300;
    const int FileSize = 512 * 1000;
    const int Rounds = 5;

    public static async Task<int> Main(string[] args)
    {
        var root = Directory.CreateTempSubdirectory("kerno-update-bench").FullName;
        try
        {
            var (package, cdn, packed) = Pack(root);
            await using var services = await DevServiceHost.StartAsync(DevServiceOptions.Development with { Cdn = new() { Folder = cdn } });
            var urls = packed.Select(p => services.Cdn.UrlOf(p.CdnName)).ToList();
            Console.WriteLine($"batch: {Files} files, {packed.Sum(p => (long)p.Size) / 1e6:F1} MB, update server {services.Cdn.BaseUrl}");

            var client = new List<double>();
            var curl = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                curl.Add(Curl(urls, Path.Combine(root, $"curl{round}")));
                client.Add(Client(package, Path.Combine(root, $"data{round}"), services.Cdn.BaseUrl));
            }
            var megabytes = packed.Sum(p => (long)p.Size) / 1e6;
            var clientRate = megabytes / client.Min();
            var curlRate = megabytes / curl.Min();
            Console.WriteLine($"client batch download: best {client.Min():F3} s of {Rounds} ({clientRate:F0} MB/s)");
            Console.WriteLine($"curl, 7 at a time:     best {curl.Min():F3} s of {Rounds} ({curlRate:F0} MB/s)");
            Console.WriteLine($"throughput ratio:      {clientRate / curlRate:F2} of curl (goal: at least 0.9)");
            return 0;
        }
        finally { Directory.Delete(root, true); }
    }

    static (string Package, string Cdn, IReadOnlyList<PackedFile> Packed) Pack(string root)
    {
        var res = Directory.CreateDirectory(Path.Combine(root, "res")).FullName;
        var random = new Random(1);
        var entries = new List<object>();
        for (var i = 0; i < Files; i++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(res, $"file{i}.bin"), bytes);
            entries.Add(new { name = $"bench/file{i}.bin", source = $"file{i}.bin", local = true, level = 0, package = false });
        }
        File.WriteAllText(Path.Combine(res, "resources.json"), JsonSerializer.Serialize(new { files = entries }));
        var package = Path.Combine(root, "package");
        var cdn = Path.Combine(root, "cdn");
        var packed = ResourcePacker.Build(new ResourcePackOptions { ResourceFolder = res, PackageFolder = package, CdnFolder = cdn }, TextWriter.Null);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "package", "settings.json"), Path.Combine(package, "settings.json"));
        return (package, cdn, packed);
    }

    /// <summary>Seconds from the update manager's start to the hand-over to the application core, on a fresh install.</summary>
    static double Client(string package, string data, string resourceBase)
    {
        using var loop = new EngineLoop().MakeCurrent();
        AssetDataPath.GetInstance();
        AssetDataPath.SetPaths(RuntimePlatform.Linux, package, data);
        ServerConfig.Resource = resourceBase;
        ServerConfig.ResVersion = AssetDataPath.ResVersion;
        ServerConfig.ClientVersion = AssetDataPath.ClientVersion;
        var watch = Stopwatch.StartNew();
        HotFixManager.GetInstance();
        while (SceneObject.Find("TotalManager") is null)
        {
            loop.Tick();
            if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the batch download did not finish");
        }
        var seconds = watch.Elapsed.TotalSeconds;
        HotFixWindow.OnDestroy();
        return seconds;
    }

    /// <summary>Seconds curl takes for the same files, seven transfers at a time, each written to a file.</summary>
    static double Curl(IReadOnlyList<string> urls, string folder)
    {
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "urls.txt");
        File.WriteAllLines(config, urls.SelectMany((u, i) => new[] { $"url = \"{u}\"", $"output = \"{Path.Combine(folder, $"f{i}")}\"" }));
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
        foreach (var a in new[] { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "7", "--config", config }) start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl failed ({process.ExitCode}): {errors}");
        return watch.Elapsed.TotalSeconds;
    }
}
