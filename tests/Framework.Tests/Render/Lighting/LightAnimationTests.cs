/*
 * Checks components that animate light intensity and range over time, and the scaling that main
 * lights share. The tests build scene objects, step a manual clock through Frames and compare the
 * lights with values worked out from the curves. MainLight keeps a static list of lights and
 * OnIntensityChange scales those in it, so enabling and disabling components is part of what is
 * tested.
 */
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render;

[Collection(RenderGLCollection.Name)]
public sealed class LightAnimationTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary floating point, so summed steps can be compared without
    /// tolerance.
    /// </summary>
    const float Step = 0.25f;
    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;

    /// <summary>
    /// The test class is constructed anew for each test, so each one gets its own loop and a clock
    /// that has not been advanced.
    /// </summary>
    public LightAnimationTests() => _loop = new EngineLoop(_clock).MakeCurrent();

    [Fact]
    public void LightAnimationScalesIntensityAndRangeAlongItsCurvesAndRestartsWhenEnabled()
    {
        var so = new SceneObject("Lamp", typeof(Light), typeof(LightAnimation));
        var light = so.GetComponent<Light>()!;
        var animation = so.GetComponent<LightAnimation>()!;
        animation.intensity = 3f;
        animation.intensityCurve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        animation.range = 10f;
        animation.rangeCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
        animation.timeScale = 2f;

        Frames(3);
        // The time itself is unscaled; the curves are read at time × timeScale. At 0.5 × 2 = 1
        // they give 2 and 0.5, hence 3 × 2 = 6 and 10 × 0.5 = 5.
        var before = (animation.currentTime, light.Intensity, light.Range);
        animation.Enabled = false;
        animation.Enabled = true;
        Frames(1);

        // The first frame has no elapsed time, so three frames are half a second, played at twice the speed.
        Assert.Equal((0.5f, 6f, 5f), before);
        // Enabling starts again from zero, so one frame leaves 0.25. The curves are then read at
        // 0.5 and give 1 and 0.75, hence 3 and 7.5.
        Assert.Equal(Step, animation.currentTime);
        Assert.Equal(3f, light.Intensity, 4);
        Assert.Equal(7.5f, light.Range, 4);
    }

    [Theory]
    [InlineData(1.5f, 2f)]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void MainLightAnimationScalesEveryMainLightByItsCurveClampedToOneAndRestoresWhenDisabled(float curveValue, float intensity)
    {
        // The own intensity of 2 is set before MainLight is added. The rows expect the curve value
        // clamped to 0–1 and multiplied by it: 1.5 gives 2, 0.5 gives 1 and -0.2 gives 0.
        var lights = new[] { 2f, 2f }.Select((own, i) =>
        {
            var so = new SceneObject("Sun " + i, typeof(Light));
            so.GetComponent<Light>()!.Intensity = own;
            so.AddComponent<MainLight>();
            return so.GetComponent<Light>()!;
        }).ToArray();
        var animation = new SceneObject("Storm", typeof(MainLightAnimation)).GetComponent<MainLightAnimation>()!;
        animation.intensityCurve = AnimationCurve.Constant(0f, 1f, curveValue);

        Frames(2);
        var during = lights.Select(l => l.Intensity).ToArray();
        animation.Enabled = false;

        Assert.Equal([intensity, intensity], during);
        Assert.Equal([2f, 2f], lights.Select(l => l.Intensity));
        Assert.Equal(0f, animation.currentTime);
    }

    [Fact]
    public void DisablingAMainLightRestoresItAndLeavesTheScaleToTheOthers()
    {
        var first = new SceneObject("First", typeof(Light)).GetComponent<Light>()!;
        first.Intensity = 4f;
        var firstMain = first.SceneObject.AddComponent<MainLight>();
        var second = new SceneObject("Second", typeof(Light)).GetComponent<Light>()!;
        second.Intensity = 1f;
        second.SceneObject.AddComponent<MainLight>();

        MainLight.OnIntensityChange(0.5f);
        firstMain.Enabled = false;
        // The scale applies to a light's own intensity, not to the last scaled one: the second
        // light becomes 1 × 0.25, not 0.5 × 0.25. The first is disabled by now and must stay at
        // its restored 4.
        MainLight.OnIntensityChange(0.25f);

        Assert.Equal(4f, first.Intensity);
        Assert.Equal(0.25f, second.Intensity);
        Assert.DoesNotContain(firstMain, MainLight.lights);
    }

    /// <summary>
    /// The clock moves before each tick. A loop's first tick still counts no elapsed time, so the
    /// first call covers one step fewer than its count and later calls cover all of them.
    /// </summary>
    void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(Step));
            _loop.Tick();
        }
    }

    public void Dispose() => _loop.Dispose();
}
