namespace Prismel;

/// <summary>The effects a post-effect proxy switches, in the order it walks them.</summary>
public enum PostEffectSwitch
{
    SunShafts,
    Bloom,
    RadialBlur,
    Lut,
    Vignetting,
    Saturation,
}
