/*
 * Stores a changed level, then maps it in Apply to one level per feature. The post-effect and
 * water setters pass a change on to live proxies and surfaces, while the shader and vegetation
 * setters just hold the value for readers.
 */
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>The overall level as an enumeration; a change fans out to the per-feature levels.</summary>
public static class GraphicsDetails
{
    public enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
        None = 3,
    }

    /// <summary>
    /// Starts at None so that the first real level, even Low, counts as a change and is applied.
    /// </summary>
    static Quality _quality = Quality.None;

    public static Quality QualityLevel
    {
        get => _quality;
        set
        {
            if (value == _quality) return;
            _quality = value;
            Apply(value);
        }
    }

    static void Apply(Quality level)
    {
        QualitySettings.AnisotropicFiltering = AnisotropicFiltering.Disable;
        // None has no case: it leaves the feature levels as they were.
        switch (level)
        {
            case Quality.Low:
                SetFeatureLevels(ShaderQuality.Quality.Low, PostEffectsQuality.Quality.Low, VegetationQuality.Quality.Low, WaterQuality.Quality.Low);
                break;
            case Quality.Medium:
                SetFeatureLevels(ShaderQuality.Quality.High, PostEffectsQuality.Quality.Medium, VegetationQuality.Quality.High, WaterQuality.Quality.High);
                break;
            case Quality.High:
                // Differs from Medium in post effects alone: Highest instead of Medium, which also
                // allows bloom.
                SetFeatureLevels(ShaderQuality.Quality.High, PostEffectsQuality.Quality.Highest, VegetationQuality.Quality.High, WaterQuality.Quality.High);
                break;
        }
    }

    static void SetFeatureLevels(ShaderQuality.Quality shader, PostEffectsQuality.Quality postEffects, VegetationQuality.Quality vegetation, WaterQuality.Quality water)
    {
        ShaderQuality.QualityLevel = shader;
        PostEffectsQuality.QualityLevel = postEffects;
        VegetationQuality.QualityLevel = vegetation;
        WaterQuality.QualityLevel = water;
    }
}
