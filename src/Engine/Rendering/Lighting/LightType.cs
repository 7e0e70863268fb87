namespace KernoEngine.Rendering;

public enum LightType
{
    /// <summary>Parallel rays along the light's forward axis, everywhere.</summary>
    Directional,
    /// <summary>Rays from the light's position, fading to nothing at its range.</summary>
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>How lights other than the main light are shaded.</summary>
public enum LightRenderingMode
{
    Disabled,
    PerVertex,
    PerPixel,
}
