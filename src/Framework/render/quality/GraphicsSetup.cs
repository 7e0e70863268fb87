namespace Prismel;

/// <summary>The overall graphics quality the scripts choose, and the switches that go with it.</summary>
public static class GraphicsSetup
{
    public const int MaxQualityLevelCount = 3;

    static int _qualityLevel = 2;
    static bool _view3D = true;

    /// <summary>Game cameras use morphological anti-aliasing.</summary>
    public static bool AntiAliasing;

    /// <summary>Set with a 1-based level (1 low to 3 high, out-of-range values clamp); reads back 0-based.</summary>
    public static int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            _qualityLevel = Math.Clamp(value - 1, 0, MaxQualityLevelCount - 1);
            GraphicsDetails.QualityLevel = (GraphicsDetails.Quality)_qualityLevel;
        }
    }

    /// <summary>The 3D view gates sun shafts, so every set re-applies the post-effect level.</summary>
    public static bool View3D
    {
        get => _view3D;
        set
        {
            _view3D = value;
            PostEffectsQuality.OnChangeQualityLevel();
        }
    }
}
