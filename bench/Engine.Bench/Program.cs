/*
 * Reads the options and hands over to one of two benchmarks, whose result becomes the exit code.
 * Freed memory is configured before anything else, and an unknown option ends the program with
 * code 2 before a window opens.
 */
namespace KernoEngine.Bench;

/// <summary>Command line: <c>--ui</c> (default) times the interface renderer against a raw instanced draw; <c>--pipeline</c> the render pipeline against bare draws.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        FrameTiming.KeepFreedMemory();
        var frames = Option(args, "--frames", 300);
        var warmup = Option(args, "--warmup", 30);
        // Checks only arguments that begin with two dashes, so the number after an option passes.
        var unknown = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a is not ("--ui" or "--pipeline" or "--frames" or "--warmup")).ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine($"unknown option {unknown[0]}; usage: Engine.Bench [--ui | --pipeline] [--frames N] [--warmup N]");
            return 2;
        }
        // If both modes are given, --pipeline wins.
        return args.Contains("--pipeline") ? PipelineBenchmark.Run(frames, warmup) : UIBenchmark.Run(frames, warmup);
    }

    static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}
