/*
 * Runs Program.Main inside the test process and checks its exit code and console text: 2 for a
 * refused command line, 0 for help and for a passed check. ConsoleCapture swaps the process-wide
 * console streams, which is why the class belongs to its collection, where tests do not run in
 * parallel. Each case gets a temporary folder of its own for data and log paths.
 */
namespace KernoClient.Tests;

/// <summary>The program's answers to bad and helpful command lines, which come before any window or service starts.</summary>
[Collection(ConsoleCapture.Name)]
public sealed class ProgramTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("kerno-client-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The rows are static and know no instance's folder, so {folder} stands in the arguments and
    /// the expected text until the test replaces it. The text is a fragment of the output; the
    /// empty one in the last row matches anything and leaves the exit code to decide.
    /// </summary>
    public static TheoryData<string, int, string> CommandLines() => new()
    {
        { "--data /proc", 2, "data folder '/proc' is not writable" },
        { "--data {folder}/file/below", 2, "data folder '{folder}/file/below' is not writable" },
        { "--market 99", 2, "--market '99' is not a known market; known markets: 1 (default, Simplified Chinese), 2 (Traditional Chinese), 3 (Korea), 5 (Vietnam), 14 (English)" },
        { "--log /proc/client.log", 2, "log file '/proc/client.log' cannot be written" },
        { "--data {folder} --autoplay --shots {folder}/file/shots", 2, "shots folder '{folder}/file/shots' is not writable" },
        { "--game-server 127.0.0.1", 2, "--game-server needs HOST:PORT" },
        { "--demo nothing", 2, "no demo named 'nothing' (known: ui, scene, physics, character, voice, effects, environment, post)" },
        { "--data {folder} --set NoSuchSwitch=1", 2, "AssetDataPath has no build switch 'NoSuchSwitch'" },
        { "--help", 0, "--demo NAME            run an engine demo instead of the game: ui, scene, physics, character, voice" },
        { "--data {folder} --check --market 14 --game-server 127.0.0.1:7100 --demo ui", 0, "" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void ACommandLine_IsAnsweredAtOnce(string line, int exitCode, string text)
    {
        // A plain file where a folder is expected makes every path below it impossible to create,
        // whatever rights the tests run with.
        File.WriteAllText(Path.Combine(_folder, "file"), "");
        var args = line.Replace("{folder}", _folder).Split(' ');

        // Were any of these taken as a game to run, one frame would be drawn and the exit code would be 0.
        var (code, output) = ConsoleCapture.Run(() => Program.Main([.. args, "--offscreen", "--frames", "1"]));

        Assert.Equal(exitCode, code);
        Assert.Contains(text.Replace("{folder}", _folder), output);
    }

    [Fact]
    public void ARefusal_IsAlsoInTheLogFile()
    {
        var log = Path.Combine(_folder, "client.log");

        var (code, _) = ConsoleCapture.Run(() => Program.Main(["--log", log, "--data", "/proc", "--offscreen", "--frames", "1"]));

        Assert.Equal(2, code);
        // The refusal must be the first thing in the log. The comparison ends at the bracket
        // because the reason after it comes from the system.
        Assert.StartsWith("[Error] KernoClient: data folder '/proc' is not writable (", File.ReadAllText(log));
    }
}
