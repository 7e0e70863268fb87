using System.Diagnostics;
using KernoDevServices.GameServer;
using KernoDevServices.Hosting;

namespace KernoSocket.Bench;

/// <summary>
/// The development game server in a child process (this program started with <see cref="Argument"/>), so that its
/// work and garbage stay out of the measured process and its processor time can be read apart.
/// </summary>
public sealed class GameServerProcess : IDisposable
{
    public const string Argument = "--game-server";

    readonly Process _process;

    GameServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public string Host => "127.0.0.1";
    public int Port { get; }

    /// <summary>Processor time the server has used so far, all its threads together.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public static GameServerProcess Start()
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("the benchmark's own program path is unknown");
        var start = new ProcessStartInfo(program) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(program) == "dotnet") start.ArgumentList.Add(typeof(GameServerProcess).Assembly.Location);
        start.ArgumentList.Add(Argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the game server process did not start");
        var line = process.StandardOutput.ReadLine();
        if (!int.TryParse(line, out var port))
        {
            process.Kill();
            throw new InvalidOperationException($"the game server process did not report its port (said: {line})");
        }
        return new GameServerProcess(process, port);
    }

    /// <summary>The child's side: serves until its standard input closes.</summary>
    public static async Task<int> ServeAsync()
    {
        await using var server = new GameService(DevServiceOptions.Development);
        await server.StartAsync(0, CancellationToken.None);
        Console.WriteLine(server.Port);
        await Console.In.ReadToEndAsync();
        return 0;
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(10_000)) _process.Kill();
        _process.Dispose();
    }
}
