namespace Prismel;

/// <summary>How a configured material effect shows on a renderer: in place of its materials, or drawn over them.</summary>
public enum EffectType
{
    None = 0,
    Replace = 1,
    Add = 2,
}
