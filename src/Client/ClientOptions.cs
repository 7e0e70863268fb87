using System.Globalization;

namespace KernoClient;

/// <summary>The client's command line.</summary>
public sealed record ClientOptions
{
    public bool Offscreen { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public string? DataFolder { get; init; }
    public string? PackageFolder { get; init; }
    public string? LogFile { get; init; }
    public string? Demo { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    public const string Usage = """
        Usage: KernoClient [options]
          --offscreen            draw without a window (SDL offscreen driver)
          --frames N             quit after N frames
          --seconds S            quit after S seconds
          --screenshot FILE.png  write the last frame as a PNG picture
          --width W --height H   window size in pixels (default 1280 x 720)
          --data DIR             writable folder
          --package DIR          read-only data folder
          --log FILE             also write every engine log line to FILE
          --demo NAME            run an engine demo instead of the game (ui)
        """;

    /// <summary>Parses the arguments; a bad or unknown option is reported in <paramref name="error"/>.</summary>
    public static ClientOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new ClientOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{name} needs a value");
                return args[++i];
            }
            try
            {
                options = name switch
                {
                    "--offscreen" => options with { Offscreen = true },
                    "--frames" => options with { Frames = PositiveInt(name, Value()) },
                    "--seconds" => options with { Seconds = PositiveDouble(name, Value()) },
                    "--screenshot" => options with { Screenshot = Value() },
                    "--width" => options with { Width = PositiveInt(name, Value()) },
                    "--height" => options with { Height = PositiveInt(name, Value()) },
                    "--data" => options with { DataFolder = Value() },
                    "--package" => options with { PackageFolder = Value() },
                    "--log" => options with { LogFile = Value() },
                    "--demo" => options with { Demo = Value() },
                    _ => throw new FormatException($"unknown option '{name}'"),
                };
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        return options;
    }

    static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new FormatException($"{name} needs a positive whole number, not '{text}'");

    static double PositiveDouble(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new FormatException($"{name} needs a positive number, not '{text}'");
}
