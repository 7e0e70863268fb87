using KernoEngine.Core;

namespace KernoEngine.Animation;

/// <summary>A colour key of a <see cref="Gradient"/> (the alpha of <see cref="Color"/> is ignored).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode
{
    /// <summary>Colours blend linearly between keys.</summary>
    Blend,
    /// <summary>Each key's colour holds from the previous key's time up to its own.</summary>
    Fixed,
}
