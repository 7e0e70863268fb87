namespace Prismel;

/// <summary>The shader level; held for whoever queries it.</summary>
public static class ShaderQuality
{
    public enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
        None = 3,
    }

    static Quality _quality = Quality.None;

    public static Quality QualityLevel
    {
        get => _quality;
        set => _quality = value;
    }
}
