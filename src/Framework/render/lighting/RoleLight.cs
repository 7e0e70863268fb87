using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>How characters are lit: a light colour with a height bias and the weights of main light, environment and reflections.</summary>
public sealed class RoleLight : VolumeComponent
{
    public readonly ColorParameter color = new(Color.White, hdr: true);
    public readonly ClampedFloatParameter yBias = new(0.5f, 0f, 1f);
    public readonly ClampedFloatParameter mainLightIntensity = new(1f, 0f, 1f);
    public readonly ClampedFloatParameter environmentIntensity = new(1f, 0f, 1f);
    public readonly ClampedFloatParameter reflectionIntensity = new(1f, 0f, 1f);
}
