using KernoEngine.Core;

namespace Prismel.Tests.Render.Quality;

/// <summary>A water surface that records the modes it was given.</summary>
public sealed class RecordingWater : IWaterObject
{
    public List<WaterMode> Modes { get; } = [];

    public void ApplyWaterMode(WaterMode mode) => Modes.Add(mode);
}

/// <summary>A post-effect proxy on a camera object that counts how often it re-applied the level.</summary>
public sealed class CountingProxy : Behaviour, IPostEffectQualityProxy
{
    public int Applied { get; private set; }
    public List<PostEffectsQuality.Quality> Levels { get; } = [];

    public void OnChangeQualityLevel()
    {
        Applied++;
        Levels.Add(PostEffectsQuality.QualityLevel);
    }
}
