/*
 * Runs the same crate scene through two ISide implementations and prints how their step and ray
 * cast times compare. Main reads the options, warms both sides up, then lets them take turns for a
 * number of rounds. Timings builds a fresh side for each run, measures it and keeps one step time
 * and one ray rate per round. The printed ratios come from the medians of those lists.
 */
using System.Diagnostics;

namespace KernoEngine.Physics.Bench;

/// <summary>
/// Times the engine's physics against the library driven by hand, in one run, alternating sides over several rounds:
/// 1,000 crates falling into a pile for 600 fixed steps, then downward ray casts into the pile.
/// Options: <c>--bodies N</c>, <c>--steps N</c>, <c>--rays N</c>, <c>--rounds N</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var bodies = Option(args, "--bodies", 1000);
        var steps = Option(args, "--steps", 600);
        var rays = Option(args, "--rays", 200_000);
        var rounds = Option(args, "--rounds", 7);
        // Only arguments that start with two dashes are checked; a stray plain word is ignored.
        var unknown = args.Where((a, i) => a.StartsWith("--", StringComparison.Ordinal) && a is not ("--bodies" or "--steps" or "--rays" or "--rounds")).ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine($"unknown option {unknown[0]}; usage: Physics.Bench [--bodies N] [--steps N] [--rays N] [--rounds N]");
            return 2;
        }
        Core.Log.WriteToConsole = false;

        var positions = Crates.Positions(bodies);
        var origins = Crates.RayOrigins(rays);
        // An untimed round first, so that neither side pays for compiling the library's code the other then reuses.
        new Timings("warm-up").Run(() => new EngineSide(positions), Math.Min(steps, 60), origins[..Math.Min(1000, rays)]);
        // Both warm-up runs are capped at 60 steps and 1,000 rays, and their results go away with
        // the Timings objects.
        new Timings("warm-up").Run(() => new JitterSide(positions), Math.Min(steps, 60), origins[..Math.Min(1000, rays)]);
        var engine = new Timings("engine");
        var library = new Timings("library");
        for (var round = 0; round < rounds; round++)
        {
            // Even rounds start with the engine and odd rounds with the library, so neither side
            // always gets the slot after the other. In round 1, turn 0 compares true with false
            // and runs the library, and turn 1 runs the engine.
            var engineFirst = round % 2 == 0;
            for (var turn = 0; turn < 2; turn++)
            {
                if ((turn == 0) == engineFirst) engine.Run(() => new EngineSide(positions), steps, origins);
                else library.Run(() => new JitterSide(positions), steps, origins);
            }
        }

        var stepRatio = engine.StepMs / library.StepMs;
        // Rays per second is a rate, not a time, so the division is turned round to keep values
        // above 1 meaning a slower engine: 1,000,000 against 800,000 gives 1.25.
        var rayRatio = library.RaysPerSecond / engine.RaysPerSecond;
        Console.WriteLine($"physics-step engine={engine.StepMs:F1} ms library={library.StepMs:F1} ms ({bodies} bodies, {steps} steps, median of {rounds})");
        Console.WriteLine($"per step engine={engine.StepMs / steps:F3} ms library={library.StepMs / steps:F3} ms; while stepping, collections (gen 0/1/2) and allocation engine={engine.Collections} {engine.AllocatedKiB} KiB library={library.Collections} {library.AllocatedKiB} KiB");
        Console.WriteLine($"pile mean height engine={engine.Height:F3} library={library.Height:F3}; rays hitting engine={engine.Hits} library={library.Hits} of {rays}");
        Console.WriteLine($"ray casts per second engine={engine.RaysPerSecond:F0} library={library.RaysPerSecond:F0}");
        Console.WriteLine($"RESULT physics-step ratio={stepRatio:F3} goal=<=1.2 met={(stepRatio <= 1.2 ? "yes" : "no")}");
        Console.WriteLine($"RESULT physics-raycast ratio={rayRatio:F3} goal=<=1.5 met={(rayRatio <= 1.5 ? "yes" : "no")}");
        // A missed goal shows only in the RESULT lines; the exit code is still 0.
        return 0;
    }

    /// <summary>
    /// Collects the figures of one side. Times and rates are kept for each round, while height,
    /// hits, collections and allocation are overwritten and show the last round only.
    /// </summary>
    sealed class Timings(string name)
    {
        readonly List<double> _stepMs = [];
        readonly List<double> _raysPerSecond = [];

        public double StepMs => Median(_stepMs);
        public double RaysPerSecond => Median(_raysPerSecond);
        public float Height { get; private set; }
        public int Hits { get; private set; }
        public string Collections { get; private set; } = "";
        public long AllocatedKiB { get; private set; }

        public void Run(Func<ISide> make, int steps, System.Numerics.Vector3[] origins)
        {
            // Clears the garbage of earlier runs first, so that its collection is not charged to
            // this side.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Building the side happens before the watch starts and disposing it after the last
            // reading, so neither is timed.
            using var side = make();
            // Bytes are counted for the calling thread only.
            var before = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetAllocatedBytesForCurrentThread());
            var watch = Stopwatch.StartNew();
            side.Steps(steps);
            _stepMs.Add(watch.Elapsed.TotalMilliseconds);
            Collections = $"{GC.CollectionCount(0) - before.Item1}/{GC.CollectionCount(1) - before.Item2}/{GC.CollectionCount(2) - before.Item3}";
            AllocatedKiB = (GC.GetAllocatedBytesForCurrentThread() - before.Item4) / 1024;
            // Up to 1,000 untimed rays take the first-use costs before the watch restarts.
            side.Rays(origins.AsSpan(0, Math.Min(1000, origins.Length)).ToArray());
            watch.Restart();
            Hits = side.Rays(origins);
            _raysPerSecond.Add(origins.Length / watch.Elapsed.TotalSeconds);
            Height = side.MeanHeight();
            // Without a hit the ray figures would describe empty space, so the run is stopped.
            if (Hits == 0) throw new InvalidOperationException($"no {name} ray hit the pile");
        }
    }

    /// <summary>
    /// Seven values give the one at index 3, and four give the mean of those at 1 and 2. The list
    /// must not be empty, which holds because Option lets no round count below 1 through.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Uses the first occurrence of the name. A missing, unreadable, zero or negative value gives
    /// the fallback, so "--steps 0" runs 600 steps.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) && value > 0 ? value : fallback;
    }
}
