/*
 * Follows a quality choice from the overall level down to the single features.
 * GraphicsSetup.QualityLevel sets GraphicsDetails.QualityLevel, which in turn writes the shader,
 * post-effect, vegetation and water levels plus anisotropic filtering. Post-effect proxies and
 * registered water objects are then told of their new level, and the recording helpers log those
 * calls so that repeats can be counted. All the levels are static, so each test first sets the
 * ones it relies on.
 */
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Quality;

[Collection(StaticState.Name)]
public sealed class QualityLevelTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();

    public QualityLevelTests()
    {
        // No level is pushed, so every test starts from a known details level.
        GraphicsDetails.QualityLevel = GraphicsDetails.Quality.None;
    }

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// The value set is reduced by one and held within 0 to 2: 2 is stored as 1 and gives Medium, 7
    /// stops at 2, and 0 and -4 both end at 0. Reading a level and writing it back therefore lowers
    /// it by one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, GraphicsDetails.Quality.Low)]
    [InlineData(1, 0, GraphicsDetails.Quality.Low)]
    [InlineData(2, 1, GraphicsDetails.Quality.Medium)]
    [InlineData(3, 2, GraphicsDetails.Quality.High)]
    [InlineData(7, 2, GraphicsDetails.Quality.High)]
    [InlineData(-4, 0, GraphicsDetails.Quality.Low)]
    public void OverallLevelIsTakenOneBasedAndReadBackZeroBased(int set, int stored, GraphicsDetails.Quality details)
    {
        GraphicsSetup.QualityLevel = set;

        Assert.Equal(stored, GraphicsSetup.QualityLevel);
        Assert.Equal(details, GraphicsDetails.QualityLevel);
    }

    /// <summary>
    /// Features do not share the details scale. Medium already gives High for shaders, vegetation
    /// and water but Medium for post effects, and High takes post effects to Highest.
    /// </summary>
    [Theory]
    [InlineData(GraphicsDetails.Quality.Low, ShaderQuality.Quality.Low, PostEffectsQuality.Quality.Low, VegetationQuality.Quality.Low, WaterQuality.Quality.Low)]
    [InlineData(GraphicsDetails.Quality.Medium, ShaderQuality.Quality.High, PostEffectsQuality.Quality.Medium, VegetationQuality.Quality.High, WaterQuality.Quality.High)]
    [InlineData(GraphicsDetails.Quality.High, ShaderQuality.Quality.High, PostEffectsQuality.Quality.Highest, VegetationQuality.Quality.High, WaterQuality.Quality.High)]
    public void DetailsLevelFansOutToEveryFeature(GraphicsDetails.Quality level, ShaderQuality.Quality shader,
        PostEffectsQuality.Quality postEffects, VegetationQuality.Quality vegetation, WaterQuality.Quality water)
    {
        // Start every feature away from the expected value, so each one must be written.
        ShaderQuality.QualityLevel = ShaderQuality.Quality.None;
        PostEffectsQuality.QualityLevel = postEffects == PostEffectsQuality.Quality.High ? PostEffectsQuality.Quality.Low : PostEffectsQuality.Quality.High;
        VegetationQuality.QualityLevel = vegetation == VegetationQuality.Quality.Low ? VegetationQuality.Quality.High : VegetationQuality.Quality.Low;
        WaterQuality.QualityLevel = water == WaterQuality.Quality.Low ? WaterQuality.Quality.High : WaterQuality.Quality.Low;

        GraphicsDetails.QualityLevel = level;

        Assert.Equal((shader, postEffects, vegetation, water),
            (ShaderQuality.QualityLevel, PostEffectsQuality.QualityLevel, VegetationQuality.QualityLevel, WaterQuality.QualityLevel));
    }

    [Fact]
    public void NoneLeavesTheFeatureLevelsAsTheyWere()
    {
        GraphicsDetails.QualityLevel = GraphicsDetails.Quality.Low;
        // Shader quality is moved away from what Low gave it, so a rewrite by None would show.
        ShaderQuality.QualityLevel = ShaderQuality.Quality.Medium;
        QualitySettings.AnisotropicFiltering = AnisotropicFiltering.ForceEnable;

        GraphicsDetails.QualityLevel = GraphicsDetails.Quality.None;

        Assert.Equal(ShaderQuality.Quality.Medium, ShaderQuality.QualityLevel);
        Assert.Equal(PostEffectsQuality.Quality.Low, PostEffectsQuality.QualityLevel);
        // None is not a complete no-op: it keeps the feature levels but still turns anisotropic
        // filtering off.
        Assert.Equal(AnisotropicFiltering.Disable, QualitySettings.AnisotropicFiltering);
    }

    [Fact]
    public void TheSameLevelTwiceAppliesTheTableOnce()
    {
        var water = new RecordingWater();
        // Both levels start at Low before the recorders exist. The water object logs Low as it
        // registers, while the proxy's log starts empty.
        WaterQuality.QualityLevel = WaterQuality.Quality.Low;
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Low;
        WaterQuality.RegisterWaterObject(water);
        var proxy = new SceneObject("Camera").AddComponent<CountingProxy>();
        try
        {
            GraphicsSetup.QualityLevel = 3;
            Assert.Equal(AnisotropicFiltering.Disable, QualitySettings.AnisotropicFiltering);
            // These two are changed by hand, so a second pass over the table would put them back
            // and fail the checks below. The unchanged logs show that no call reached the water or
            // the proxy either.
            QualitySettings.AnisotropicFiltering = AnisotropicFiltering.Enable;
            ShaderQuality.QualityLevel = ShaderQuality.Quality.Medium;

            GraphicsSetup.QualityLevel = 3;

            Assert.Equal(AnisotropicFiltering.Enable, QualitySettings.AnisotropicFiltering);
            Assert.Equal(ShaderQuality.Quality.Medium, ShaderQuality.QualityLevel);
            Assert.Equal([WaterMode.Low, WaterMode.High], water.Modes);
            Assert.Equal([PostEffectsQuality.Quality.Highest], proxy.Levels);

            // A different level runs the table again, which undoes the manual filtering change and
            // adds one entry to each log.
            GraphicsSetup.QualityLevel = 1;

            Assert.Equal(AnisotropicFiltering.Disable, QualitySettings.AnisotropicFiltering);
            Assert.Equal([WaterMode.Low, WaterMode.High, WaterMode.Low], water.Modes);
            Assert.Equal([PostEffectsQuality.Quality.Highest, PostEffectsQuality.Quality.Low], proxy.Levels);
        }
        finally
        {
            // The water registry is static, so the object has to leave it even when an assertion
            // fails.
            WaterQuality.UnregisterWaterObject(water);
        }
    }

    [Fact]
    public void ViewFlagReappliesThePostEffectLevelOnEverySetToActiveProxiesOnly()
    {
        var active = new SceneObject("Camera").AddComponent<CountingProxy>();
        var inactiveObject = new SceneObject("Hidden camera");
        var inactive = inactiveObject.AddComponent<CountingProxy>();
        // Deactivates the whole object, while the next proxy is disabled by itself; the level must
        // skip both. The nested proxy sits under an active parent and is counted like any other.
        inactiveObject.SetActive(false);
        var disabled = new SceneObject("Disabled camera").AddComponent<CountingProxy>();
        disabled.Enabled = false;
        var child = new SceneObject("Child camera");
        child.Transform.SetParent(active.Transform);
        var nested = child.AddComponent<CountingProxy>();

        GraphicsSetup.View3D = false;
        // Sets the value it already has on purpose. Unlike the quality level, View3D applies again
        // even when nothing changes, so three sets give a count of three.
        GraphicsSetup.View3D = false;
        GraphicsSetup.View3D = true;

        Assert.True(GraphicsSetup.View3D);
        Assert.Equal((3, 3, 0, 0), (active.Applied, nested.Applied, inactive.Applied, disabled.Applied));
    }

    [Fact]
    public void WaterObjectTakesTheCurrentLevelWhenItRegistersAndLeavesWhenUnregistered()
    {
        var early = new RecordingWater();
        var late = new RecordingWater();
        // Registering hands over the current level at once, so early logs Low before any change.
        // It leaves after High and misses the final Low, while late joins at High and gets that
        // Low.
        WaterQuality.QualityLevel = WaterQuality.Quality.Low;
        WaterQuality.RegisterWaterObject(early);
        try
        {
            Assert.Equal([WaterMode.Low], early.Modes);
            Assert.Contains(early, WaterQuality.WaterObjects);

            WaterQuality.QualityLevel = WaterQuality.Quality.High;
            WaterQuality.UnregisterWaterObject(early);
            WaterQuality.RegisterWaterObject(late);
            WaterQuality.QualityLevel = WaterQuality.Quality.Low;

            Assert.Equal([WaterMode.Low, WaterMode.High], early.Modes);
            Assert.Equal([WaterMode.High, WaterMode.Low], late.Modes);
        }
        finally
        {
            // On the normal path early has already been unregistered, so removing an object twice
            // must do no harm.
            WaterQuality.UnregisterWaterObject(early);
            WaterQuality.UnregisterWaterObject(late);
        }
    }
}
