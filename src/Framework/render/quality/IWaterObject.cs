namespace Prismel;

/// <summary>What the water level needs from a water surface.</summary>
public interface IWaterObject
{
    /// <summary>Takes the mode and refreshes the material keywords that depend on it.</summary>
    void ApplyWaterMode(WaterMode mode);
}
