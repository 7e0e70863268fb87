/*
 * Checks the script time limit end to end: each test boots a core with a Launch module that loops
 * endlessly, ticks the live loop and reads the captured log. The constructor swaps the global
 * build settings for a copy with a 0.2 s limit before any core exists, and Dispose puts the saved
 * ones back.
 */
using KernoEngine.Core;
using Prismel.Tests.Launch;

namespace Prismel.Tests.Scripting;

/// <summary>The core ends a script that never returns after the build setting's limit, logs it and keeps the loop going.</summary>
[Collection(StaticState.Name)]
public sealed class ScriptWatchdogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings as they were
    /// before the swap.
    /// </summary>
    readonly BuildSettings _settings = BuildSettings.Current;

    public ScriptWatchdogTests() =>
        BuildSettings.SetCurrent(_settings.With(new Dictionary<string, string> { ["ScriptCallLimit"] = "0.2" }));

    public void Dispose() => BuildSettings.SetCurrent(_settings);

    [Fact]
    public void EndlessEntryModuleIsEndedAndTheLoopGoesOn()
    {
        using var log = new LogCapture("ran longer than");
        using var core = new CoreFixture(launchModule: "while true do end");

        core.StartUp();
        core.Live.Loop.Tick();

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Exception, line.Type);
        Assert.Contains("script chunk 'Launch' ran longer than 0.2 s and was ended", line.Text);
        Assert.False(core.Core.Initialization);
    }

    [Fact]
    public void EndlessFrameCallIsEndedAndTheNextFrameRuns()
    {
        using var log = new LogCapture("ran longer than");
        using var core = new CoreFixture(launchModule: """
            updates = 0
            function LaunchStart() end
            function LaunchUpdate()
              updates = updates + 1
              if updates == 2 then while true do end end
            end
            """);
        core.StartUp();

        // The second tick is cut off after the counter was raised, so a count of 3 proves that the
        // third tick ran, while the single log line proves only one call was ended.
        for (var frame = 0; frame < 3; frame++) core.Live.Loop.Tick();

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Exception, line.Type);
        Assert.Contains("script function 'LaunchUpdate' ran longer than 0.2 s and was ended", line.Text);
        Assert.Equal(3L, core.Global<long>("updates"));
        Assert.Equal([null, null, null, null], core.Lua("return debug, os.execute, io.popen, package.loadlib"));
    }
}
