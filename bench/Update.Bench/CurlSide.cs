using System.Diagnostics;

namespace KernoUpdate.Bench;

/// <summary>curl fetching the files seven at a time, each written to a file of its own.</summary>
public static class CurlSide
{
    /// <summary>Seconds from curl's start to its exit.</summary>
    public static double Run(IReadOnlyList<string> urls, string folder)
    {
        var config = Path.Combine(folder, "urls.txt");
        File.WriteAllLines(config, urls.SelectMany((u, i) => new[] { $"url = \"{u}\"", $"output = \"{Path.Combine(folder, $"f{i}")}\"" }));
        var seconds = Time(["--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "7", "--config", config]);
        if (Directory.EnumerateFiles(folder, "f*").Count() != urls.Count) throw new InvalidOperationException("curl did not write every file");
        return seconds;
    }

    /// <summary>Seconds curl takes to start and exit without a transfer: part of every <see cref="Run"/>, shown beside it.</summary>
    public static double StartAndExit() => Time(["--version"]);

    static double Time(string[] arguments)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        output.Wait();
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl failed ({process.ExitCode}): {errors}");
        return seconds;
    }
}
