namespace KernoEngine.Graphics;

/// <summary>How a lightmap texel stores light brighter than 1.</summary>
public enum LightmapEncoding
{
    /// <summary>Gamma-encoded colour scaled by 4.59 (phones).</summary>
    DoubleLdr,
    /// <summary>Gamma-encoded colour times a range in alpha: m = a^2.2, light = m × colour × 34.49324 (desktop).</summary>
    Rgbm,
    /// <summary>Linear floating-point light as stored.</summary>
    Hdr,
}
