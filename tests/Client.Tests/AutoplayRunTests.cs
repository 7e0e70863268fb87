using KernoTestSupport;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace KernoClient.Tests;

/// <summary>
/// The real client, headless, with the sample game packed from content/: the scripted session reaches the goal of
/// every step, the client quits when it ends, and nothing logs an error beyond the ones the sample causes on purpose.
/// </summary>
[Collection(ConsoleCapture.Name)]
public sealed partial class AutoplayRunTests : IDisposable
{
    static readonly string[] StepNames = ["login", "world", "lake", "under water", "fight", "chat", "settings", "voice"];

    // The sample closes its game-server connection once to show the reconnection.
    static readonly string[] ExpectedErrors = ["[Error] ClientSocket.ReceiveSorket: the server closed the connection"];

    readonly string _root = Directory.CreateTempSubdirectory("kerno-autoplay-run-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Packs the sample as ./run.sh does: the package, and a later resource version on the update server.</summary>
    void Pack()
    {
        string[] pack = ["--content", ContentModules.ContentFolder, "--out", _root];
        var (first, output) = ConsoleCapture.Run(() => KernoPacker.Program.Main(pack));
        Assert.True(first == 0, output);
        var (later, laterOutput) = ConsoleCapture.Run(() => KernoPacker.Program.Main(
            [.. pack, "--only", "cdn", "--res-version", "1001458", "--changed", "Sample/Readme.txt"]));
        Assert.True(later == 0, laterOutput);
    }

    string RunClient(string shots)
    {
        var log = Path.Combine(_root, "client.log");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "KernoClient.dll"), "--offscreen", "--autoplay", "--shots", shots,
                "--seconds", "150", "--package", Path.Combine(_root, "package"), "--data", Path.Combine(_root, "data"), "--log", log,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["SDL_VIDEO_DRIVER"] = "offscreen", ["SDL_AUDIO_DRIVER"] = "dummy" },
        };
        using var client = Process.Start(start)!;
        var output = client.StandardOutput.ReadToEndAsync();
        var errors = client.StandardError.ReadToEndAsync();
        if (!client.WaitForExit(TimeSpan.FromMinutes(3))) client.Kill(entireProcessTree: true);
        Assert.True(client.ExitCode == 0, $"exit {client.ExitCode}\n{errors.Result}");
        _ = output.Result;
        return File.ReadAllText(log);
    }

    [Fact]
    public void TheSessionPlaysEveryStep_WritesTheirScreenshots_AndLogsNoUnexpectedError()
    {
        Pack();
        var shots = Path.Combine(_root, "shots");

        var lines = RunClient(shots).Split('\n').Select(l => l.TrimEnd('\r')).ToList();

        var autoplay = lines.Where(l => l.Contains("Autoplay: ", StringComparison.Ordinal)).ToList();
        string[] played = [.. StepNames.SelectMany(step => (string[])[$"Autoplay: step {step}", $"Autoplay: {step} done"]), "Autoplay: finished, 8 of 8 steps done"];
        Assert.True(played.SequenceEqual(autoplay), string.Join('\n', autoplay));
        var files = Directory.GetFiles(shots).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(
            ["01-login.png", "02-world.png", "03-lake.png", "04-under-water.png", "05-fight.png", "06-chat.png", "07-settings.png", "08-voice.png"],
            files.Select(Path.GetFileName));
        // Each shot shows its own moment: no two are the same picture.
        Assert.Equal(files.Count, files.Select(f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))).Distinct().Count());
        var errors = lines.Where(l => ErrorLine().IsMatch(l)).Except(ExpectedErrors).ToList();
        Assert.True(errors.Count == 0, string.Join('\n', errors));
    }

    [GeneratedRegex(@"^\[(Error|Exception|Assert)\] ")]
    private static partial Regex ErrorLine();
}
