/*
 * Names a camera's anti-aliasing method and quality, defaulting to None and High.
 */
namespace KernoEngine.Rendering;

public enum AntialiasingMode
{
    None,
    FastApproximate,
    SubpixelMorphological,
}

public enum AntialiasingQuality
{
    Low,
    Medium,
    High,
}
