namespace KernoEngine.Bench;

/// <summary>Command line: <c>--ui</c> (default) times the interface batch renderer against a raw instanced draw.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var frames = Option(args, "--frames", 300);
        var warmup = Option(args, "--warmup", 30);
        var unknown = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a is not ("--ui" or "--frames" or "--warmup")).ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine($"unknown option {unknown[0]}; usage: Engine.Bench [--ui] [--frames N] [--warmup N]");
            return 2;
        }
        return UIBenchmark.Run(frames, warmup);
    }

    static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}
