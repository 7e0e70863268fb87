using System.Diagnostics;

namespace KernoEngine.Core;

/// <summary>
/// Named timing samples that scripts open and close around their own work, totalled per name. Script samples run
/// outside the render passes, so they are kept here rather than in a render context's frame profile. Unbalanced
/// calls are logged and ignored: a faulty script must not stop the frame.
/// </summary>
public static class Profiler
{
    static readonly Stack<(string Name, long Start)> Open = new();
    static readonly Dictionary<string, (int Calls, double Milliseconds)> Totals = new(StringComparer.Ordinal);

    public static void BeginSample(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Profiler.BeginSample: a sample needs a name");
            return;
        }
        Open.Push((name, Stopwatch.GetTimestamp()));
    }

    public static void EndSample()
    {
        if (!Open.TryPop(out var sample))
        {
            Log.Warning("Profiler.EndSample: no sample is open");
            return;
        }
        var (calls, milliseconds) = Totals.GetValueOrDefault(sample.Name);
        Totals[sample.Name] = (calls + 1, milliseconds + Stopwatch.GetElapsedTime(sample.Start).TotalMilliseconds);
    }

    /// <summary>How many samples of this name have closed.</summary>
    public static int Calls(string name) => Totals.GetValueOrDefault(name).Calls;

    /// <summary>The summed milliseconds of this name's closed samples.</summary>
    public static double TotalMilliseconds(string name) => Totals.GetValueOrDefault(name).Milliseconds;

    /// <summary>Forgets all totals and open samples.</summary>
    public static void Reset()
    {
        Open.Clear();
        Totals.Clear();
    }
}
