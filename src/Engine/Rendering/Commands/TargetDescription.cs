using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>Size and format of a temporary target.</summary>
public readonly record struct TargetDescription(int Width, int Height, int DepthBits = 0, RenderTextureFormat Format = RenderTextureFormat.Rgba32);
