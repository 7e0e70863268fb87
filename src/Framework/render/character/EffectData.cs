/*
 * Holds a named effect's settings; the material is null until one is assigned.
 */
using KernoEngine.Graphics;

namespace Prismel;

/// <summary>One configured material effect.</summary>
public sealed class EffectData
{
    public string name = "";
    public EffectType effectType;
    public Material? material;
}
