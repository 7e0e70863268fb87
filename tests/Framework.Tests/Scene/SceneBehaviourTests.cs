/*
 * Runs the scene-start behaviour through Lua in a started core, ticking the live loop by hand and
 * reading the results back from Lua globals.
 */
using Prismel.Tests.Launch;

namespace Prismel.Tests.Scene;

/// <summary>The scene-start behaviour added from the started core's own script table, as a scene's scripts add it.</summary>
[Collection(StaticState.Name)]
public sealed class SceneBehaviourTests : IDisposable
{
    const string AddToScene = "scene = KernoEngine.Core.SceneObject('Scene') behaviour = scene:AddComponent(SceneBehaviour)";

    readonly CoreFixture _core = new();

    public SceneBehaviourTests() => _core.StartUp();

    public void Dispose() => _core.Dispose();

    [Fact]
    public void ItCallsSceneStartOnceAndLeavesItsObject()
    {
        _core.Lua("starts = 0 function SceneStart() starts = starts + 1 end " + AddToScene);
        _core.Live.Until(() => _core.Lua("return starts")[0] is 1L);
        // One more tick after the first call would expose a second one. The behaviour must then be
        // gone while its scene object lives on.
        _core.Live.Loop.Tick();

        Assert.Equal([1L, true, false], _core.Lua("return starts, behaviour:IsNull(), scene:IsNull()"));
    }

    [Fact]
    public void WithoutSceneStartItStays()
    {
        // SceneStart is not defined here, so the behaviour has nothing to call and must survive
        // both ticks.
        _core.Lua(AddToScene);
        _core.Live.Loop.Tick();
        _core.Live.Loop.Tick();

        Assert.Equal([false], _core.Lua("return behaviour:IsNull()"));
    }
}
