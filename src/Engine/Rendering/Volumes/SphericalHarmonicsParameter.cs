/*
 * Lets an ambient probe take part in volume blending: Interpolate moves each coefficient linearly
 * from the current value towards the volume's, so 2 towards 6 at weight 0.25 gives 3.
 */
namespace KernoEngine.Rendering;

/// <summary>An ambient probe, blended coefficient by coefficient.</summary>
public sealed class SphericalHarmonicsParameter(SphericalHarmonicsL2 value, bool overrideState = false, bool interpolate = true)
    : VolumeParameter<SphericalHarmonicsL2>(value, overrideState, interpolate)
{
    protected override SphericalHarmonicsL2 Interpolate(SphericalHarmonicsL2 from, SphericalHarmonicsL2 to, float weight)
    {
        var result = new SphericalHarmonicsL2();
        for (var i = 0; i < SphericalHarmonicsL2.CoefficientCount; i++) result[i] = from[i] + (to[i] - from[i]) * weight;
        return result;
    }
}
