namespace KernoEngine.Rendering;

/// <summary>Application-wide rendering quality switches.</summary>
public static class QualitySettings
{
    static volatile AnisotropicFiltering _anisotropicFiltering = AnisotropicFiltering.Enable;
    public static AnisotropicFiltering AnisotropicFiltering
    {
        get => _anisotropicFiltering;
        set => _anisotropicFiltering = value;
    }

    static float _lodBias = 1f;

    /// <summary>
    /// Scales the distances at which levels of detail switch: above 1 the detailed levels are kept further away,
    /// below 1 coarser ones come in sooner. Always above 0.
    /// </summary>
    public static float LodBias
    {
        get => _lodBias;
        set => _lodBias = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the level-of-detail bias must be a finite number above 0");
    }
}
