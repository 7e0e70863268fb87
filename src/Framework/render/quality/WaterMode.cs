/*
 * Carries the water level to each surface, mapped by WaterQuality.Apply.
 */
namespace Prismel;

public enum WaterMode
{
    Low = 0,
    High = 1,
}
