namespace KernoEngine.Rendering;

/// <summary>Application-wide rendering quality switches.</summary>
public static class QualitySettings
{
    static volatile AnisotropicFiltering _anisotropicFiltering = AnisotropicFiltering.Enable;
    static float _lodBias = 1;

    /// <summary>Multiplies every level-of-detail group's screen height: above 1 keeps detailed levels farther away.</summary>
    public static float LodBias
    {
        get => _lodBias;
        set => _lodBias = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The LOD bias must be above 0");
    }

    public static AnisotropicFiltering AnisotropicFiltering
    {
        get => _anisotropicFiltering;
        set => _anisotropicFiltering = value;
    }
}
