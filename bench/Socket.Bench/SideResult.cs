namespace KernoSocket.Bench;

/// <summary>What one side measured in one round; the server's busy share is its processor time over the throughput's wall time.</summary>
public readonly record struct SideResult(double RoundTrip, double PerSecond, double AllocatedPerMessage, double ServerBusy);
