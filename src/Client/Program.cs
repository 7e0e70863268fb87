/*
 * Takes the client from its command line to an exit code: 0 after help, a passed check or a normal
 * run, 2 when options or services are refused, 1 when the host's run throws. Main parses the
 * arguments; Run validates the options, picks either a demo or the game as the scene builder and
 * hands it to the engine host. Embedded services live in a static field, because StartServices
 * creates them and Main disposes them once Run is done.
 */
using KernoClient.Autoplay;
using KernoEngine.Core;
using KernoEngine.Platform;
using KernoEngine.Rendering;
using Prismel;

namespace KernoClient;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = ClientOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"KernoClient: {error}");
            Console.Error.WriteLine(ClientOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(ClientOptions.Usage);
            return 0;
        }
        try
        {
            return Run(options);
        }
        finally
        {
            // Null unless embedded services were started, so demos, checks and refused options
            // have nothing to dispose. The wait blocks because Main is synchronous, and it comes
            // before the log file is dropped so that messages written during shutdown can still go
            // there.
            _services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.SetFile(null);
        }
    }

    static int Run(ClientOptions options)
    {
        if (Refusal(options) is { } refusal)
        {
            Log.Error($"KernoClient: {refusal}");
            return 2;
        }
        // A check stops here, after Refusal has opened the log, created missing folders and
        // applied the switches, but before services or the host exist.
        if (options.Check) return 0;
        Application.Configure(options.PackageFolder, options.DataFolder);

        Action<EngineLoop> build = StartGame;
        VoiceDemo.Options = options;
        // A demo replaces StartGame and skips StartServices, so the service, login and game-server
        // options have no effect on it.
        if (options.Demo is { } demo) Demos.TryGet(demo, out build);
        else if (!StartServices(options)) return 2;
        var host = new EngineHost(new EngineHostOptions
        {
            Title = "Kerno",
            Width = options.Width,
            Height = options.Height,
            Offscreen = options.Offscreen,
            Frames = options.Frames,
            Seconds = options.Seconds,
            PauseAt = options.PauseAt,
            ScreenshotPath = options.Screenshot,
        });
        try
        {
            host.Run(loop =>
            {
                build(loop);
                // The window is read only when this callback runs, after the scene has been built.
                if (options.Autoplay) SampleSession.Start(new InputInjector(host.Window!), options.ShotsFolder);
            });
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
    }

    static KernoDevServices.Hosting.DevServiceHost? _services;

    /// <summary>The game's render feature goes into the pipeline before any scene camera exists, then the launch scene starts.</summary>
    static void StartGame(EngineLoop loop)
    {
        RenderPipeline.Current.Settings.AddFeature(new VornRenderFeature());
        LaunchScene.Build(loop);
    }

    /// <summary>
    /// What makes the options unusable before anything starts: a log file or data folder that takes no files, a bad
    /// build switch. The log file opens first, so it also holds the refusal.
    /// </summary>
    static string? Refusal(ClientOptions options)
    {
        try
        {
            Log.SetFile(options.LogFile);
        }
        catch (Exception e) when (WritableFolder.IsFileProblem(e))
        {
            return $"log file '{options.LogFile}' cannot be written ({e.Message})";
        }
        if (WritableFolder.Refusal(options.DataFolder ?? Application.PersistentDataPath, "data folder") is { } refusal) return refusal;
        if (options.ShotsFolder is { } shots && WritableFolder.Refusal(shots, "shots folder") is { } shotsRefusal) return shotsRefusal;
        try
        {
            // Switches are applied one by one, so those before a bad one stay set when its
            // ArgumentException becomes the refusal.
            foreach (var (name, value) in options.Switches) AssetDataPath.SetSwitch(name, value);
            return null;
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
    }

    /// <summary>The services the launch talks to; false (with the cause printed) when they cannot start.</summary>
    static bool StartServices(ClientOptions options)
    {
        try
        {
            if (options.Services == "embedded")
            {
                // The field is assigned before the faults are armed, so Main can still dispose the
                // services if arming throws.
                _services = EmbeddedServices.StartAsync().GetAwaiter().GetResult();
                foreach (var fault in options.ServiceFaults) fault.Arm(_services);
            }
            if (options.LoginUrl is { } origin) EmbeddedServices.UseLoginOrigin(origin);
            if (options.GameServer is { } server)
            {
                ServerConfig.ChangeServerInfo(server.Host, server.Port);
                Log.Info($"Program: game server {server} (--game-server)");
            }
            return true;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or Prismel.BuildSettingsException or IOException)
        {
            // Only the exception kinds in the filter become exit code 2; others pass through Run,
            // whose own try begins later.
            Log.Error($"KernoClient: {e.Message}");
            return false;
        }
    }
}
