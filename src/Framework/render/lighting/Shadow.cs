using KernoEngine.Rendering;

namespace Prismel;

/// <summary>How far from the camera main-light shadows reach.</summary>
public sealed class Shadow : VolumeComponent
{
    public readonly MinFloatParameter maxDistance = new(25f, 0f, interpolate: false);

    public override bool IsActive() => maxDistance.Value >= 0f;
}
