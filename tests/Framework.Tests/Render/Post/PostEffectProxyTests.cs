/*
 * Exercises the rules a QyvPostEffectProxy applies between its effect switches and the PostEffect
 * on the same camera. The shared helper adds a PostEffect to a new camera and picks up the proxy
 * that comes with it; the tests then set the proxy's properties and read the results back from the
 * PostEffect. The outcome depends on the static PostEffectsQuality level and GraphicsSetup.View3D,
 * so both are captured when the test object is built and restored in Dispose. The collection
 * attribute groups the class under StaticState, because that state is shared by the whole process.
 */
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Post;

[Collection(StaticState.Name)]
public sealed class PostEffectProxyTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();
    /// <summary>
    /// Field initializers run before any test body, so these two hold the values from before the
    /// test changed them.
    /// </summary>
    readonly PostEffectsQuality.Quality _level = PostEffectsQuality.QualityLevel;
    readonly bool _view3D = GraphicsSetup.View3D;

    /// <summary>
    /// The static settings go back while the loop is still current, and the loop is disposed last.
    /// </summary>
    public void Dispose()
    {
        PostEffectsQuality.QualityLevel = _level;
        GraphicsSetup.View3D = _view3D;
        _loop.Dispose();
    }

    /// <summary>
    /// Adds just the PostEffect; the proxy is fetched, not added, so every test using this helper
    /// relies on PostEffect creating it. The null-forgiving operator lets a missing proxy through
    /// as null, which the first test checks for.
    /// </summary>
    static (PostEffect Effect, QyvPostEffectProxy Proxy) CameraWithPostEffect()
    {
        var camera = new SceneObject("Camera", typeof(Camera));
        var effect = camera.AddComponent<PostEffect>();
        return (effect, camera.GetComponent<QyvPostEffectProxy>()!);
    }

    [Fact]
    public void APostEffectAddsItsProxyAndStartsSwitchedOff()
    {
        var (effect, proxy) = CameraWithPostEffect();

        Assert.NotNull(proxy);
        Assert.Same(effect, proxy.postEffect);
        Assert.True(effect.isInited);
        Assert.False(effect.Enabled);
        Assert.False(proxy.Enabled);
        Assert.Single(effect.SceneObject.GetComponents<QyvPostEffectProxy>());
    }

    /// <summary>
    /// One tick is run before checking, so the removal may happen during the frame and not inside
    /// AddComponent. The proxy itself is then tested as a bool, which is false for a destroyed
    /// object even though the C# reference is still set.
    /// </summary>
    [Fact]
    public void AProxyWithoutAPostEffectRemovesItself()
    {
        var so = new SceneObject("Bare");
        var proxy = so.AddComponent<QyvPostEffectProxy>();
        _loop.Tick();

        Assert.False(proxy);
        Assert.Null(so.GetComponent<QyvPostEffectProxy>());
    }

    /// <summary>
    /// The rows sit on either side of each threshold: bloom needs Highest, radial blur and sun
    /// shafts need High, the LUT and vignetting need Medium. Sun shafts also need View3D, so they
    /// stay off at Highest without it. Saturation stays off even at Highest, as this test never
    /// sets OptnSaturationEnable.
    /// </summary>
    [Theory]
    [InlineData(PostEffectsQuality.Quality.Low, true, PostEffectSwitch.Bloom, false)]
    [InlineData(PostEffectsQuality.Quality.High, true, PostEffectSwitch.Bloom, false)]
    [InlineData(PostEffectsQuality.Quality.Highest, true, PostEffectSwitch.Bloom, true)]
    [InlineData(PostEffectsQuality.Quality.Medium, true, PostEffectSwitch.RadialBlur, false)]
    [InlineData(PostEffectsQuality.Quality.High, true, PostEffectSwitch.RadialBlur, true)]
    [InlineData(PostEffectsQuality.Quality.Low, true, PostEffectSwitch.Lut, false)]
    [InlineData(PostEffectsQuality.Quality.Medium, true, PostEffectSwitch.Lut, true)]
    [InlineData(PostEffectsQuality.Quality.Low, true, PostEffectSwitch.Vignetting, false)]
    [InlineData(PostEffectsQuality.Quality.Medium, true, PostEffectSwitch.Vignetting, true)]
    [InlineData(PostEffectsQuality.Quality.Medium, true, PostEffectSwitch.SunShafts, false)]
    [InlineData(PostEffectsQuality.Quality.High, true, PostEffectSwitch.SunShafts, true)]
    [InlineData(PostEffectsQuality.Quality.Highest, false, PostEffectSwitch.SunShafts, false)]
    [InlineData(PostEffectsQuality.Quality.Highest, true, PostEffectSwitch.Saturation, false)]
    public void AnEffectComesOnOnlyWhereTheLevelAllowsIt(PostEffectsQuality.Quality level, bool view3D, PostEffectSwitch effect, bool comesOn)
    {
        PostEffectsQuality.QualityLevel = level;
        GraphicsSetup.View3D = view3D;
        var (postEffect, proxy) = CameraWithPostEffect();

        Switch(proxy, effect, true);

        // A single effect is requested on a fresh camera, so the PostEffect's own Enabled must
        // match that one flag.
        Assert.Equal(comesOn, postEffect.GetFlag(effect));
        Assert.Equal(comesOn, postEffect.Enabled);
    }

    [Fact]
    public void LoweringTheLevelSwitchesEffectsOffAndThePostEffectWithTheLastOne()
    {
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Highest;
        var (effect, proxy) = CameraWithPostEffect();
        proxy.BloomEnabled = true;
        proxy.VignettingEnabled = true;
        Assert.True(effect.Enabled);

        // Medium is below what bloom needs but enough for vignetting, so one flag drops and the
        // remaining one keeps the PostEffect on. The step to Low then removes that last flag, and
        // Enabled goes with it.
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Medium;
        Assert.False(effect.BloomEnabled);
        Assert.True(effect.VignettingEnabled);
        Assert.True(effect.Enabled);

        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Low;
        Assert.False(effect.VignettingEnabled);
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void SaturationAloneDoesNotKeepThePostEffectOn()
    {
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Highest;
        var (effect, proxy) = CameraWithPostEffect();
        proxy.OptnSaturationEnable = true;
        proxy.SaturationEnable = true;
        // Switching the LUT on and off again makes the proxy work out Enabled with saturation as
        // the only flag left. Saturation keeps its flag, yet the PostEffect ends up off.
        proxy.LutEnabled = true;

        proxy.LutEnabled = false;

        Assert.True(effect.SaturationEnable);
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void RevertingWhatWasCapturedSwitchedOffLeavesTheFlags()
    {
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Highest;
        var (effect, proxy) = CameraWithPostEffect();
        proxy.RadialBlurEnabled = true;
        proxy.VignettingEnabled = true;

        proxy.DisableAllEffects();
        Assert.Equal((false, false, false), (effect.RadialBlurEnabled, effect.VignettingEnabled, effect.Enabled));

        // Vignetting is switched on again between the disable and the revert. The revert puts
        // Enabled back to off, but the vignetting flag set in between stays true, so the two can
        // differ afterwards.
        proxy.VignettingEnabled = true;
        proxy.RevertAllEffects();
        Assert.False(effect.Enabled);
        Assert.True(effect.VignettingEnabled);
    }

    [Fact]
    public void TheRadialBlurAndVignettingValuesPassStraightThrough()
    {
        var (effect, proxy) = CameraWithPostEffect();

        // No effect is switched on and no level is chosen here, so the values must reach the
        // PostEffect's fields whether or not the effects show.
        proxy.RadialBlurWidth = 0.25f;
        proxy.RadialBlurRange = 2f;
        proxy.VignettingIntensity = 3f;

        Assert.Equal((0.25f, 2f, 3f), (effect._radialBlurWidth, effect._radialBlurRange, effect._vignettingIntensity));
    }

    /// <summary>
    /// Maps an enum value to the matching proxy property, so the theory goes through the same
    /// setters as callers do. Saturation is the default branch: a new PostEffectSwitch value
    /// without its own case would silently switch saturation.
    /// </summary>
    static void Switch(QyvPostEffectProxy proxy, PostEffectSwitch effect, bool on)
    {
        switch (effect)
        {
            case PostEffectSwitch.SunShafts: proxy.SunShaftsEnabled = on; break;
            case PostEffectSwitch.Bloom: proxy.BloomEnabled = on; break;
            case PostEffectSwitch.RadialBlur: proxy.RadialBlurEnabled = on; break;
            case PostEffectSwitch.Lut: proxy.LutEnabled = on; break;
            case PostEffectSwitch.Vignetting: proxy.VignettingEnabled = on; break;
            default: proxy.SaturationEnable = on; break;
        }
    }
}
