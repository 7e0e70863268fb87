/*
 * Turns the command line into one immutable options record, or into a single error message. Parse
 * walks the arguments once from left to right, and each recognised option replaces the record with
 * a changed copy. Small converters check the values and report bad ones by throwing
 * FormatException, which Parse catches and hands back as text. Rules that span several options are
 * checked only after the last argument. Callers therefore get either a record with a null error,
 * or null with a message.
 */
using System.Globalization;
using KernoDevServices.Faults;

namespace KernoClient;

/// <summary>The client's command line.</summary>
public sealed record ClientOptions
{
    public bool Offscreen { get; init; }
    /// <summary>
    /// Null here and in the other nullable options means the option was not given. Zero can't stand
    /// for that, because the number converters refuse it.
    /// </summary>
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public double? PauseAt { get; init; }
    public string? Screenshot { get; init; }
    public string? DataFolder { get; init; }
    public string? PackageFolder { get; init; }
    public string? LogFile { get; init; }
    public string? Demo { get; init; }
    /// <summary>Play the game's scripted session through the window's input.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Where the scripted session writes a screenshot after each step.</summary>
    public string? ShotsFolder { get; init; }
    /// <summary>The voice demo's microphone: a WAV file spoken by its talker.</summary>
    public string? VoiceIn { get; init; }
    /// <summary>Where the voice demo writes what its hearer heard (WAV).</summary>
    public string? VoiceOut { get; init; }
    /// <summary>Print the usage and exit.</summary>
    public bool Help { get; init; }
    /// <summary>Check the options (and the writable folder) and exit without starting.</summary>
    public bool Check { get; init; }
    /// <summary>The game server to connect to instead of the embedded one or the build settings' address.</summary>
    public ServerAddress? GameServer { get; init; }
    /// <summary>Build switches to set before the launch, in order ("IsLog", "true").</summary>
    public IReadOnlyList<(string Name, string Value)> Switches { get; init; } = [];
    /// <summary>embedded: start the development services in-process; none: use the addresses of the build settings.</summary>
    public string Services { get; init; } = "embedded";
    /// <summary>Origin of a login-parameter service replacing the market's.</summary>
    public string? LoginUrl { get; init; }
    /// <summary>Faults armed on the embedded services ("cdn=delay:800"), for trying the client's failure paths.</summary>
    public IReadOnlyList<FaultTarget> ServiceFaults { get; init; } = [];
    /// <summary>
    /// The usage text repeats both size defaults by hand as "1280 x 720", so a change here needs
    /// one there too.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>
    /// The option list is written by hand, so a new option needs both a line here and a case in
    /// Parse. Only the market listing and the demo names are filled in from code, each time the
    /// property is read.
    /// </summary>
    public static string Usage => $"""
        Usage: KernoClient [options]
          --offscreen            draw without a window (SDL offscreen driver)
          --frames N             quit after N frames
          --seconds S            quit after S seconds
          --pause S              go to the background S seconds after the start and come back one second later
          --screenshot FILE.png  write the last frame as a PNG picture
          --width W --height H   window size in pixels (default 1280 x 720)
          --data DIR             writable folder (it must take files)
          --package DIR          read-only data folder
          --log FILE             also write every engine log line to FILE
          --set NAME=VALUE       set a build switch before the launch (IsLog=true, ChannelStatus=14)
          --market N             the market, short for --set ChannelStatus=N: {Markets.Listing}
          --services MODE        embedded (default: development services in-process) or none
          --login-url URL        origin of the login-parameter service to use instead of the market's
          --game-server HOST:PORT  the game server to connect to instead of the embedded one (or, with
                                 --services none, the build settings' DevServerIp and DevServerPort)
          --services-fault F     arm a fault on an embedded service: SERVICE[:PATH]=delay:MS|fail[:STATUS]|reset|
                                 malformed|truncate[:BYTES]|corrupt, optionally xN (cdn=delay:800)
          --demo NAME            run an engine demo instead of the game: {string.Join(", ", Demos.Names)}
          --autoplay             play a scripted session of the game through the keyboard and mouse events
                                 (log in, walk to the lake and into it, fight, chat, settings, voice)
          --shots DIR            with --autoplay: write a screenshot after each step, DIR/NN-STEP.png
          --voice-in IN.wav      the voice demo's talker speaks this file (default: a sample of speech-like sound)
          --voice-out OUT.wav    the voice demo writes what its hearer heard here
          --check                check the options and the writable folder, then exit (0: they are sound)
          --help                 print this text
        """;

    /// <summary>Parses the arguments; a bad or unknown option is reported in <paramref name="error"/>.</summary>
    public static ClientOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // With no arguments this record comes back unchanged: embedded services, a 1280 by 720
        // window and no switches.
        var options = new ClientOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Takes the argument after the current option and moves the loop's own index onto it,
            // so the loop's increment then steps past the value. For "--frames 10 --check", i goes
            // from 0 to 1 here and the loop continues at 2. The value is taken as it stands, even
            // when it begins with dashes. Call it once per value, since each call consumes an
            // argument.
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{name} needs a value");
                return args[++i];
            }
            try
            {
                // Names must match exactly, including case. Giving an option twice keeps the later
                // value, except for --set, --market and --services-fault, which append to their
                // lists. Because --market adds a ChannelStatus entry to the same list as --set,
                // the two keep their command-line order. --help and --check only set a flag, so
                // parsing goes on and a later bad option is still an error.
                options = name switch
                {
                    "--offscreen" => options with { Offscreen = true },
                    "--frames" => options with { Frames = PositiveInt(name, Value()) },
                    "--seconds" => options with { Seconds = PositiveDouble(name, Value()) },
                    "--pause" => options with { PauseAt = PositiveDouble(name, Value()) },
                    "--screenshot" => options with { Screenshot = Value() },
                    "--width" => options with { Width = PositiveInt(name, Value()) },
                    "--height" => options with { Height = PositiveInt(name, Value()) },
                    "--data" => options with { DataFolder = Value() },
                    "--package" => options with { PackageFolder = Value() },
                    "--log" => options with { LogFile = Value() },
                    "--demo" => options with { Demo = DemoName(Value()) },
                    "--autoplay" => options with { Autoplay = true },
                    "--shots" => options with { ShotsFolder = Value() },
                    "--voice-in" => options with { VoiceIn = Value() },
                    "--voice-out" => options with { VoiceOut = Value() },
                    "--help" or "-h" => options with { Help = true },
                    "--check" => options with { Check = true },
                    "--game-server" => options with { GameServer = ServerAddress.Parse(Value()) },
                    "--set" => options with { Switches = [.. options.Switches, Switch(Value())] },
                    "--market" => options with { Switches = [.. options.Switches, ("ChannelStatus", Markets.Parse(Value()).ToString(CultureInfo.InvariantCulture))] },
                    "--services" => options with { Services = ServicesMode(Value()) },
                    "--login-url" => options with { LoginUrl = Origin(Value()) },
                    "--services-fault" => options with { ServiceFaults = [.. options.ServiceFaults, FaultTarget.Parse(Value())] },
                    _ => throw new FormatException($"unknown option '{name}'"),
                };
            }
            catch (FormatException e)
            {
                // The first bad option ends parsing, and whatever was gathered so far is dropped.
                // Only FormatException is turned into a message; any other exception type leaves
                // Parse, so a new converter should throw this one.
                error = e.Message;
                return null;
            }
        }
        // Checked after the loop because options may come in any order: "--shots out --autoplay"
        // is valid although --shots is read first.
        error = Conflict(options);
        return error is null ? options : null;
    }

    /// <summary>
    /// Returns the first broken rule, or null when the options fit together.
    /// </summary>
    static string? Conflict(ClientOptions options) =>
        options.ShotsFolder is not null && !options.Autoplay ? "--shots goes with --autoplay"
        : options.Autoplay && options.Demo is not null ? "--autoplay plays the game, not a demo"
        : null;

    /// <summary>
    /// Checks the name while parsing, so an unknown demo is reported along with the known ones; the
    /// text is kept as typed.
    /// </summary>
    static string DemoName(string text) =>
        Demos.TryGet(text, out _) ? text : throw new FormatException($"no demo named '{text}' (known: {string.Join(", ", Demos.Names)})");

    static string ServicesMode(string text) =>
        text is "embedded" or "none" ? text : throw new FormatException($"--services is embedded or none, not '{text}'");

    /// <summary>
    /// Splits at the first equals sign only, so "A=B=C" gives the name "A" and the value "B=C".
    /// "A=" is accepted with an empty value, while "=B" (index 0) and "AB" (index -1) are refused.
    /// </summary>
    static (string, string) Switch(string text)
    {
        var equals = text.IndexOf('=');
        return equals > 0 ? (text[..equals], text[(equals + 1)..]) : throw new FormatException($"--set needs NAME=VALUE, not '{text}'");
    }

    /// <summary>
    /// Keeps only the scheme and authority of the address, port included; a path or query is
    /// dropped without an error. Relative addresses and other schemes are refused.
    /// </summary>
    static string Origin(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri.GetLeftPart(UriPartial.Authority)
            : throw new FormatException($"--login-url needs an http or https address, not '{text}'");

    /// <summary>
    /// Text that overflows an int fails to parse, so 3000000000 gets the same message as "0", "-5"
    /// or "1.5".
    /// </summary>
    static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new FormatException($"{name} needs a positive whole number, not '{text}'");

    /// <summary>
    /// The invariant culture makes the point the decimal sign on every machine: "0.5" and "1e3"
    /// pass, "1,5" does not. NaN parses but fails the comparison with zero, so it is refused as
    /// well.
    /// </summary>
    static double PositiveDouble(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new FormatException($"{name} needs a positive number, not '{text}'");
}
