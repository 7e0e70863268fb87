/*
 * Selects the closest-point calculation Volume.DistanceTo uses when the volume is not global.
 */
namespace KernoEngine.Rendering;

public enum VolumeShape
{
    Box,
    Sphere,
}
