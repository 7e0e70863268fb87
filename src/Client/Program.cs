using KernoEngine.Core;
using KernoEngine.Platform;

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

        var demo = options.Demo ?? "ui";
        if (!Demos.TryGet(demo, out var build))
        {
            Console.Error.WriteLine($"KernoClient: no demo named '{demo}' (known: {string.Join(", ", Demos.Names)})");
            return 2;
        }
        var host = new EngineHost(new EngineHostOptions
        {
            Title = "Kerno",
            Width = options.Width,
            Height = options.Height,
            Offscreen = options.Offscreen,
            Frames = options.Frames,
            Seconds = options.Seconds,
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
            Log.SetFile(null);
        }
    }
}
