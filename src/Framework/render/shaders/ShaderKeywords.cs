namespace Prismel;

/// <summary>Global shader keywords switched by the rendering library.</summary>
public static class ShaderKeywords
{
    public static readonly string ExponentialHeightFog = "FOG_EXP_HEIGHT";
    public static readonly string ExponentialHeightFogSky = "FOG_EXP_HEIGHT_SKY";
}
