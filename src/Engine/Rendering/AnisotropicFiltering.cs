namespace KernoEngine.Rendering;

public enum AnisotropicFiltering
{
    Disable,
    /// <summary>Textures that ask for it sample anisotropically.</summary>
    Enable,
    /// <summary>Every texture samples anisotropically.</summary>
    ForceEnable,
}
