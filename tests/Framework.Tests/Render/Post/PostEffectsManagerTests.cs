/*
 * Drives PostEffectsManager frame by frame on a manual clock and checks the radial blur fade and
 * the vignetting switch. Cameras carrying a RenderManager are what move a fade forward, so the
 * fade tests create them through ManagedCamera, start a fade on the manager, then let Fade tick
 * the loop and record the proxy's width and range. The constructor raises the static post-effect
 * level to Highest so that the effects are allowed, and Dispose puts the earlier level back.
 */
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Post;

[Collection(StaticState.Name)]
public sealed class PostEffectsManagerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so the recorded fade values can be
    /// compared without a tolerance.
    /// </summary>
    const float Step = 0.125f;

    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;
    readonly PostEffectsQuality.Quality _level = PostEffectsQuality.QualityLevel;

    public PostEffectsManagerTests()
    {
        // The field initializer has already saved the old level by now, so overwriting it here
        // loses nothing.
        _loop = new EngineLoop(_clock).MakeCurrent();
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Highest;
    }

    public void Dispose()
    {
        PostEffectsQuality.QualityLevel = _level;
        _loop.Dispose();
    }

    static PostEffectsManager Manager => PostEffectsManager.Instance;

    /// <summary>
    /// Runs one frame before returning, so the camera's components have been through a tick before
    /// a fade starts.
    /// </summary>
    Camera ManagedCamera(string name)
    {
        var camera = new SceneObject(name, typeof(Camera), typeof(RenderManager)).GetComponent<Camera>()!;
        Frame();
        return camera;
    }

    /// <summary>
    /// The clock has to move before the tick, or the frame would see no time pass.
    /// </summary>
    void Frame()
    {
        _clock.Advance(TimeSpan.FromSeconds(Step));
        _loop.Tick();
    }

    /// <summary>The width and range after each of <paramref name="frames"/> frames.</summary>
    List<(float Width, float Range)> Fade(QyvPostEffectProxy proxy, int frames)
    {
        var seen = new List<(float, float)>();
        for (var i = 0; i < frames; i++)
        {
            Frame();
            seen.Add((proxy.RadialBlurWidth, proxy.RadialBlurRange));
        }
        return seen;
    }

    [Fact]
    public void ARadialBlurFadesInOverItsTimeThenStaysOnAndFadesOut()
    {
        var camera = ManagedCamera("Main Camera");

        Manager.StartRadialBlur(camera, 0.5f);
        var proxy = Manager.GetPostEffectProxy(camera)!;
        Assert.Same(proxy, Manager.currentPostEffectProxy);
        // A 0.5 s fade takes four steps of 0.125 s, after a first frame that still reads the
        // starting zeros. Each step adds a quarter of the full width 0.5 and range 2.
        Assert.Equal([(0f, 0f), (0.125f, 0.5f), (0.25f, 1f), (0.375f, 1.5f), (0.5f, 2f)], Fade(proxy, 5));
        Assert.Equal(PostEffectsManager.FadeState.None, Manager.radialBlurFadeState);
        Assert.True(proxy.RadialBlurEnabled);
        Assert.True(proxy.Enabled);
        Assert.Equal([(0.5f, 2f)], Fade(proxy, 1));

        Manager.EndRadialBlur(0.25f);
        // Fading out over 0.25 s takes two steps: full, then half. The third frame switches the
        // blur off and leaves the last values in place, so they stay at 0.25 and 1 and do not
        // reach zero.
        Assert.Equal([(0.5f, 2f), (0.25f, 1f), (0.25f, 1f)], Fade(proxy, 3));
        Assert.False(proxy.RadialBlurEnabled);
        Assert.False(proxy.Enabled);
        Assert.Null(Manager.currentPostEffectProxy);
    }

    [Fact]
    public void TwoManagedCamerasAdvanceTheFadeTwiceAFrame()
    {
        var camera = ManagedCamera("Main Camera");
        ManagedCamera("Second Camera");

        Manager.StartRadialBlur(camera, 0.5f);

        // With two managed cameras the fade moves twice per tick. The first frame covers the zero
        // step and 0.125, the second reaches 0.375, and the third arrives at the full values, so
        // the fade ends in fewer frames than its duration suggests.
        Assert.Equal([(0.125f, 0.5f), (0.375f, 1.5f), (0.5f, 2f)], Fade(Manager.GetPostEffectProxy(camera)!, 3));
        Assert.Equal(PostEffectsManager.FadeState.None, Manager.radialBlurFadeState);
    }

    [Fact]
    public void AFadeTheLevelForbidsStillWritesItsValuesButShowsNothing()
    {
        // Radial blur needs High, so Medium forbids it while the fade still runs to its end.
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Medium;
        var camera = ManagedCamera("Main Camera");

        Manager.StartRadialBlur(camera, 0.25f);
        var proxy = Manager.GetPostEffectProxy(camera)!;

        Assert.Equal([(0f, 0f), (0.25f, 1f), (0.5f, 2f)], Fade(proxy, 3));
        Assert.False(proxy.RadialBlurEnabled);
        Assert.False(proxy.Enabled);
    }

    [Fact]
    public void VignettingOffCreatesNothingAndOnGoesThroughTheProxy()
    {
        var camera = new SceneObject("Camera", typeof(Camera)).GetComponent<Camera>()!;

        // Switching off on a camera that has no PostEffect must not add one, and neither must
        // DisableAllPostEffects. Switching on is what creates the component and its proxy.
        Manager.SetVignettingEnabled(false, camera);
        Assert.Null(camera.GetComponent<PostEffect>());
        Manager.DisableAllPostEffects(camera);
        Assert.Null(Manager.GetPostEffectProxy(camera));

        Manager.SetVignettingEnabled(true, camera);
        var proxy = Manager.GetPostEffectProxy(camera)!;
        Assert.True(proxy.VignettingEnabled);
        Assert.True(proxy.Enabled);

        Manager.DisableAllPostEffects(camera);
        Assert.False(proxy.Enabled);
        Manager.SetVignettingEnabled(false, camera);
        Assert.False(proxy.VignettingEnabled);
    }
}
