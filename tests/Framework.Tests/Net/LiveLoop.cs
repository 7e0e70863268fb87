using System.Collections;
using KernoEngine.Core;

namespace Prismel.Tests.Net;

/// <summary>An engine loop on real time, stepped until a condition holds (web requests complete on the main thread).</summary>
public sealed class LiveLoop : IDisposable
{
    public LiveLoop() => Loop = new EngineLoop().MakeCurrent();

    public EngineLoop Loop { get; }

    public void Until(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the awaited result did not arrive in time");
            Loop.Tick();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs a routine on a fresh object until it ends.</summary>
    public void Run(IEnumerator routine, double seconds = 10)
    {
        var host = new SceneObject("RoutineHost").AddComponent<RoutineHost>();
        var running = host.StartRoutine(routine);
        Until(() => running.IsFinished, seconds);
    }

    public void Dispose() => Loop.Dispose();

    sealed class RoutineHost : Behaviour;
}
