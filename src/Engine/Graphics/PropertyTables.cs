/*
 * Resolves a shader property id by asking up to four tables and returning the first hit, so a
 * per-draw value hides the material's, which hides the shader default, which hides the global one.
 * The first three tables may be null and are then skipped; the globals are read without a check
 * and must exist. Each lookup differs only in the kind of value and in what it returns when every
 * table misses.
 */
using System.Numerics;

namespace KernoEngine.Graphics;

/// <summary>The property tables one draw reads, in order: per-draw overrides, material, shader defaults, globals.</summary>
internal readonly struct PropertyTables(ShaderProperties? overrides, ShaderProperties? material, ShaderProperties? defaults, ShaderProperties globals)
{
    public ShaderProperties? Overrides => overrides;
    public ShaderProperties? Material => material;
    public ShaderProperties? Defaults => defaults;
    public ShaderProperties Globals => globals;

    public Texture? Texture(int id)
    {
        if (overrides is not null && overrides.TryGetTexture(id, out var t)) return t;
        if (material is not null && material.TryGetTexture(id, out t)) return t;
        if (defaults is not null && defaults.TryGetTexture(id, out t)) return t;
        return globals.TryGetTexture(id, out t) ? t : null;
    }

    /// <summary>
    /// A miss gives identity, not the all-zero default of the struct, which would collapse every
    /// point it transforms.
    /// </summary>
    public Matrix4x4 Matrix(int id)
    {
        if (overrides is not null && overrides.TryGetMatrix(id, out var m)) return m;
        if (material is not null && material.TryGetMatrix(id, out m)) return m;
        if (defaults is not null && defaults.TryGetMatrix(id, out m)) return m;
        return globals.TryGetMatrix(id, out m) ? m : Matrix4x4.Identity;
    }

    /// <summary>
    /// The caller's fallback is used only after the globals miss too, so a global value beats it.
    /// </summary>
    public Vector4 Vector(int id, Vector4 fallback)
    {
        if (overrides is not null && overrides.TryGetVector(id, out var v)) return v;
        if (material is not null && material.TryGetVector(id, out v)) return v;
        if (defaults is not null && defaults.TryGetVector(id, out v)) return v;
        return globals.TryGetVector(id, out v) ? v : fallback;
    }

    public Array? Array(int id)
    {
        if (overrides is not null && overrides.TryGetArray(id, out var a)) return a;
        if (material is not null && material.TryGetArray(id, out a)) return a;
        if (defaults is not null && defaults.TryGetArray(id, out a)) return a;
        return globals.TryGetArray(id, out a) ? a : null;
    }
}
