using KernoEngine.Rendering;

namespace Prismel;

/// <summary>An ambient probe and a reflection source that replace the scene's while a camera renders.</summary>
public sealed class AmbientSettings : VolumeComponent
{
    public readonly BoolParameter enabled = new(false);
    public readonly SphericalHarmonicsParameter ambientProbe = new(default);
    public readonly TextureParameter customReflection = new(null);
    public readonly FloatParameter reflectionIntensity = new(1f, interpolate: false);

    public override bool IsActive() => enabled.Value;
}
