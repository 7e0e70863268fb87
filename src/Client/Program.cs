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
        if (options.LogFile is { } logFile) Log.SetFile(logFile);
        Application.Configure(options.PackageFolder, options.DataFolder);

        Action<EngineLoop> build = StartGame;
        if (options.Demo is { } demo && !Demos.TryGet(demo, out build))
        {
            Console.Error.WriteLine($"KernoClient: no demo named '{demo}' (known: {string.Join(", ", Demos.Names)})");
            return 2;
        }
        if (options.Demo is null && !PrepareLaunch(options)) return 2;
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
            host.Run(build);
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        finally
        {
            _services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.SetFile(null);
        }
    }

    static KernoDevServices.Hosting.DevServiceHost? _services;

    /// <summary>The game's render feature goes into the pipeline before any scene camera exists, then the launch scene starts.</summary>
    static void StartGame(EngineLoop loop)
    {
        RenderPipeline.Current.Settings.AddFeature(new VornRenderFeature());
        LaunchScene.Build(loop);
    }

    /// <summary>Build switches, then the services the launch talks to; false (with the cause printed) when one is bad.</summary>
    static bool PrepareLaunch(ClientOptions options)
    {
        try
        {
            foreach (var (name, value) in options.Switches) AssetDataPath.SetSwitch(name, value);
            if (options.Services == "embedded")
            {
                var faults = options.ServiceFaults.Select(KernoDevServices.Faults.FaultTarget.Parse).ToList();
                _services = EmbeddedServices.StartAsync().GetAwaiter().GetResult();
                foreach (var fault in faults) fault.Arm(_services);
            }
            if (options.LoginUrl is { } origin) EmbeddedServices.UseLoginOrigin(origin);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or Prismel.BuildSettingsException or IOException)
        {
            Console.Error.WriteLine($"KernoClient: {e.Message}");
            return false;
        }
    }
}
