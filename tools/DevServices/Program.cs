/*
 * Runs the development services from the command line. Main parses the arguments, starts the host,
 * arms the requested faults, prints the addresses and then waits for Ctrl+C or SIGTERM. Faults are
 * collected during parsing but armed later, because arming takes the started host. Bad arguments
 * print the usage text and return 2; an ordinary stop returns 0.
 */
using KernoDevServices.Faults;
using KernoDevServices.Hosting;

namespace KernoDevServices;

internal static class Program
{
    private const string Usage = """
        Runs the development services on 127.0.0.1 until Ctrl+C.
          --port N                   first port (the services take N, N+1, …); default: free ports
          --settings FILE            options as JSON (default: the development values)
          --cdn DIR                  folder the update server (cdn) serves, e.g. the packer's out/cdn
          --res-version N            resource version the login parameters report
          --client-version N         application version the login parameters report
          --fault SERVICE[:PATH]=F   arm a fault; F is delay:MS, fail[:STATUS], reset, malformed, truncate[:BYTES]
                                     or corrupt, optionally xN (for cdn, PATH is /FILE)
          --quiet                    no log lines
        """;

    private static async Task<int> Main(string[] args)
    {
        DevServiceOptions options;
        List<FaultTarget> faults = [];
        try
        {
            // The filter below covers bad option values as well as a settings file that is
            // missing, since FileNotFoundException is an IOException.
            options = ParseArguments(args, faults);
        }
        catch (Exception exception) when (exception is FormatException or ArgumentException or IOException)
        {
            Console.Error.WriteLine(exception.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The host is disposed when Main is left, so the services run for as long as the wait
        // below lasts.
        await using var host = await DevServiceHost.StartAsync(options).ConfigureAwait(false);
        foreach (var fault in faults) fault.Arm(host);
        foreach (var service in host.Services)
            Console.WriteLine($"{service.Name,-12} {service.BaseUrl}");
        Console.WriteLine($"{host.Game.Name,-12} {host.Game.BaseUrl}");
        Console.WriteLine($"{host.Voice.Name,-12} {host.Voice.BaseUrl} (media udp {host.Voice.MediaPort})");

        // Either signal can complete this, and more than once; TrySetResult ignores repeats where
        // SetResult would throw.
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so that Main can resume and
            // dispose the host.
            e.Cancel = true;
            stop.TrySetResult();
        };
        // SIGTERM gets the same treatment as Ctrl+C. The registration has to stay alive during the
        // wait, hence the using declaration.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                stop.TrySetResult();
            });
        await stop.Task.ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Command-line values are held apart and laid over the settings at the end, so --port wins
    /// over the file whether it stands before or after --settings. When an option is repeated the
    /// last value counts, except for --fault, which accumulates.
    /// </summary>
    private static DevServiceOptions ParseArguments(string[] args, List<FaultTarget> faults)
    {
        var options = DevServiceOptions.Development;
        int? port = null, resVersion = null, clientVersion = null;
        string? cdn = null;
        var quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value so that the loop does not read it as an option. Whatever
            // follows is taken as the value: "--port --quiet" fails in Number with '--quiet'. If
            // nothing follows, i is unchanged and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port":
                    port = Number("--port", Value());
                    break;
                case "--cdn":
                    cdn = Value();
                    // Checked during parsing so that a wrong folder is reported together with the
                    // usage text.
                    if (!Directory.Exists(cdn))
                        throw new FormatException($"--cdn: no folder '{cdn}'");
                    break;
                case "--res-version":
                    resVersion = Number("--res-version", Value());
                    break;
                case "--client-version":
                    clientVersion = Number("--client-version", Value());
                    break;
                case "--settings":
                    var file = Value();
                    options = DevServiceOptions.FromJson(File.ReadAllText(file), file);
                    break;
                case "--fault":
                    faults.Add(FaultTarget.Parse(Value()));
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                default:
                    throw new FormatException($"unknown option {args[i]}");
            }
        }
        // Makes a changed copy; a null value means the option was not given and the setting stays.
        // Log is the exception: it is set here regardless of the settings.
        return options with
        {
            Port = port ?? options.Port,
            Cdn = cdn is null ? options.Cdn : options.Cdn with { Folder = cdn },
            ResVersion = resVersion ?? options.ResVersion,
            ClientVersion = clientVersion ?? options.ClientVersion,
            Log = quiet ? null : Console.WriteLine,
        };
    }

    /// <summary>
    /// Accepts digits only, so "-1", "+1" and " 1" are refused, as is 2147483648, which exceeds an
    /// int.
    /// </summary>
    private static int Number(string option, string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new FormatException($"{option}: '{text}' is not a whole number");
}
