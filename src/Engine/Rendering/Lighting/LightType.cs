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
    /// <summary>One shadow-map sample per pixel: sharp, stair-stepped edges.</summary>
    Hard,
    /// <summary>Four samples a texel apart: softened edges.</summary>
    Soft,
}

/// <summary>How lights other than the main light are shaded.</summary>
public enum LightRenderingMode
{
    Disabled,
    PerVertex,
    PerPixel,
}
