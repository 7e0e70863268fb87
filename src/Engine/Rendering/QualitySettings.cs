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
}
