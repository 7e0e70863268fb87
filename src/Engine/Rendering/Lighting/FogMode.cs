namespace KernoEngine.Rendering;

/// <summary>How fog thickens with distance: between a start and an end distance, or exponentially by a density.</summary>
public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}
