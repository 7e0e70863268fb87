using System.Globalization;

namespace KernoUpdate.Bench;

/// <summary>
/// The client's batch download of a fresh install against curl, in the same run, against the same local update
/// server: the same files (153.6 MB as 75, 300 and 1,200 files), seven transfers at a time, each file written to its
/// own file in a new folder. The client also checks each file's size and MD5 and rewrites the installed list as
/// files arrive, as it does in the game; it runs once with its main loop paced at 60 frames per second, as in the
/// game, and once unpaced. The sides alternate, round by round; the median of each is kept. Ratio = the client's
/// throughput over curl's, where curl's time leaves out what curl takes to start and exit without a transfer (the
/// client's batch is timed from its start to its end, without the process around it).
/// </summary>
public static class Program
{
    const int Rounds = 5;
    const double Goal = 0.9;
    static readonly Batch[] Batches = [new(75, 2_048_000, Goal: false), new(300, 512_000, Goal: true), new(1200, 128_000, Goal: true)];

    public static async Task<int> Main()
    {
        Console.WriteLine($"load average at start: {LoadAverage()}");
        var startUp = Median([.. Enumerable.Range(0, Rounds).Select(_ => CurlSide.StartAndExit())]);
        Console.WriteLine(Invariant($"curl start and exit alone (taken out of each curl time): {startUp * 1000:F1} ms"));
        var results = new List<string>();
        foreach (var batch in Batches)
        {
            await using var fixture = await BatchFixture.CreateAsync(batch.Files, batch.FileSize);
            var curl = new List<double>();
            var paced = new List<double>();
            var unpaced = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                curl.Add(CurlSide.Run(fixture.Urls, fixture.NewFolder()));
                paced.Add(ClientSide.Run(fixture, fixture.NewFolder(), framesPerSecond: 60));
                unpaced.Add(ClientSide.Run(fixture, fixture.NewFolder(), framesPerSecond: 0));
            }
            var (c, p, u) = (Median(curl) - startUp, Median(paced), Median(unpaced));
            var megabytes = fixture.TotalBytes / 1e6;
            Console.WriteLine(Invariant($"{batch.Files,5} files, every round in s: curl {Listed(curl)}; client at 60 fps {Listed(paced)}; unpaced {Listed(unpaced)}"));
            Console.WriteLine(Invariant($"{batch.Files,5} files x {batch.FileSize / 1000} KB ({megabytes:F1} MB): curl {c:F3} s without start and exit ({megabytes / c:F0} MB/s), client at 60 fps {p:F3} s ({megabytes / p:F0} MB/s, ratio {c / p:F2}), unpaced {u:F3} s ({megabytes / u:F0} MB/s, ratio {c / u:F2})"));
            if (!batch.Goal) continue;
            results.Add(Result($"download_{batch.Files}_files_60fps", c / p));
            results.Add(Result($"download_{batch.Files}_files_unpaced", c / u));
        }
        Console.WriteLine($"load average at end: {LoadAverage()}");
        foreach (var line in results) Console.WriteLine(line);
        return 0;
    }

    static string Result(string name, double ratio) =>
        Invariant($"RESULT {name} ratio={ratio:F2} goal=>={Goal} met={(Math.Round(ratio, 2) >= Goal ? "yes" : "no")}");

    static string Listed(List<double> values) => string.Join(' ', values.Select(v => v.ToString("F3", CultureInfo.InvariantCulture)));

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    sealed record Batch(int Files, int FileSize, bool Goal);
}
