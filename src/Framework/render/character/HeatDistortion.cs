namespace Prismel;

/// <summary>A heat-haze distortion source, such as the air over a fire.</summary>
public sealed class HeatDistortion : DistortRenderer;
