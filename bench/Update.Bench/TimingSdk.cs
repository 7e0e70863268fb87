/*
 * Notes when each event name first arrives, on a stopwatch started with the object, so that a
 * caller can ask for the seconds between two of them.
 */
using System.Diagnostics;

namespace KernoUpdate.Bench;

/// <summary>An SDK bridge that only notes when each event was sent.</summary>
public sealed class TimingSdk : SDKBase
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    readonly Dictionary<string, TimeSpan> _sent = [];

    /// <summary>
    /// A repeated name keeps its first time.
    /// </summary>
    public override void AfSdk_Event(string sNam) => _sent.TryAdd(sNam, _watch.Elapsed);

    public double SecondsBetween(string first, string last) =>
        _sent.TryGetValue(first, out var start) && _sent.TryGetValue(last, out var end)
            ? (end - start).TotalSeconds
            : throw new InvalidOperationException($"the events {first} and {last} were not both sent");
}
