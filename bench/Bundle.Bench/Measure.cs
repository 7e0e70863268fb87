/*
 * Each round runs through Run, which starts a clock and an allocation count held in static fields,
 * and the work itself ends both through the static Stop. Because that state is shared by the
 * instances, rounds must run one after another, never nested or in parallel.
 */
using System.Diagnostics;

namespace KernoBundle.Bench;

/// <summary>Seconds and allocated bytes of one side over the rounds; the work calls <see cref="Stop"/> where its timed part ends.</summary>
internal sealed class Measure(string name)
{
    static readonly Stopwatch Watch = new();
    static long _allocatedAtStart;
    static long _allocated;

    readonly List<double> _seconds = [];
    long _maxBytes;

    /// <summary>
    /// With an even count this takes the upper of the two middle values: of 42 rounds, index 21 of
    /// the sorted list.
    /// </summary>
    public double Median => _seconds.Order().ElementAt(_seconds.Count / 2);

    public void Run(bool keep, Action work)
    {
        _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        Watch.Restart();
        work();
        // A clock still running means _allocated holds an earlier round's figure, so the round is
        // refused.
        if (Watch.IsRunning) throw new InvalidOperationException($"{name}: the work never stopped the clock");
        if (!keep) return;
        _seconds.Add(Watch.Elapsed.TotalSeconds);
        _maxBytes = Math.Max(_maxBytes, _allocated);
    }

    public static void Stop()
    {
        Watch.Stop();
        _allocated = GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtStart;
    }

    public void Print(double megabytes) =>
        Console.WriteLine($"{name + ":",-24} median {Median * 1000,7:F1} ms, best {_seconds.Min() * 1000,7:F1} ms of {_seconds.Count} ({megabytes / Median,6:F0} MB/s), at most {_maxBytes / 1e6,6:F1} MB allocated in a round");
}
