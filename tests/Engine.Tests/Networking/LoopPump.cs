using System.Diagnostics;
using KernoEngine.Core;

namespace KernoEngine.Tests.Networking;

static class LoopPump
{
    /// <summary>Ticks the loop until the condition holds; fails the test after the limit.</summary>
    public static void Until(EngineLoop loop, Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Condition not met within {seconds} s");
            loop.Tick();
            Thread.Sleep(1);
        }
    }
}
