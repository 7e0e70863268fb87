namespace Prismel;

/// <summary>How a water surface gets its reflection.</summary>
public enum ReflectionType
{
    ScreenSpace = 0,
    Planar = 1,
}
