namespace Prismel;

/// <summary>The vegetation level; culling reads it every frame (at Low nothing is culled or drawn).</summary>
public static class VegetationQuality
{
    public enum Quality
    {
        Low = 0,
        High = 1,
    }

    static Quality quality = Quality.High;

    public static Quality QualityLevel
    {
        get => quality;
        set => quality = value;
    }
}
