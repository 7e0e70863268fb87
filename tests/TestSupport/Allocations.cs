namespace KernoTestSupport;

/// <summary>Allocation checks for code that must not allocate per call.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes the calling thread allocates in one of up to <paramref name="rounds"/> runs of
    /// <paramref name="round"/> (stopping at the first run without any). The runtime's own one-off work (tiered
    /// recompilation) can allocate during a run; an allocation per call shows in every run.
    /// </summary>
    public static long Fewest(Action round, int rounds = 5)
    {
        var fewest = long.MaxValue;
        for (var run = 0; run < rounds && fewest > 0; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
