/*
 * Follows the scene clock across a scene load and a change of time scale.
 */
using KernoEngine.Core;

namespace KernoEngine.Tests.Core;

public sealed class TimeSinceLevelLoadTests
{
    [Fact]
    public void TheClockStartsAgainWhenASceneLoadsAndFollowsTheTimeScale()
    {
        using var t = new TestLoop(0.25);
        var atLoad = -1f;
        t.Loop.Scenes.Register("Next", _ => { });
        t.Loop.Scenes.SceneLoaded += _ => atLoad = Time.TimeSinceLevelLoad;
        t.Frames(4);
        // The first of the four frames adds no time: 3 * 0.25 = 0.75.
        Assert.Equal(0.75f, Time.TimeSinceLevelLoad, 4);

        t.Loop.Scenes.LoadScene("Next");
        t.Frames(1);
        Assert.Equal(0f, atLoad);
        Assert.Equal(0f, Time.TimeSinceLevelLoad);
        Time.TimeScale = 2f;
        t.Frames(2);
        // Two frames at double speed add 2 * 0.25 * 2 = 1 s. The total since the start is 0.75 +
        // 0.25 + 1 = 2, as the loading frame counted there.
        Assert.Equal((1f, 2f), (Time.TimeSinceLevelLoad, Time.TimeSinceStart));
    }
}
