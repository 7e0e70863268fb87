/*
 * Forwards typed reads and writes to one ShaderProperties table, which engine code can also take
 * whole through the internal property. The overloads that take a name turn it into an id with
 * Shader.PropertyToId and then do the same as the id overloads, so a caller that sets a property
 * often can look its id up once. Reads see just what this table holds: unlike Material.GetVector,
 * they do not fall back to a shader's defaults.
 */
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Graphics;

/// <summary>
/// Property values one renderer draws with on top of its materials, without a copy of them: given to a renderer
/// with <c>Renderer.SetPropertyBlock</c>, they win over the materials' own values in every draw of that renderer.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal ShaderProperties Properties { get; } = new();

    public bool IsEmpty => Properties.SetIds.Count == 0;

    public void SetFloat(string name, float value) => Properties.SetFloat(Shader.PropertyToId(name), value);
    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);
    public void SetVector(string name, Vector4 value) => Properties.SetVector(Shader.PropertyToId(name), value);
    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);
    public void SetColor(string name, Color value) => Properties.SetColor(Shader.PropertyToId(name), value);
    public void SetColor(int id, Color value) => Properties.SetColor(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Properties.SetMatrix(Shader.PropertyToId(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Properties.SetMatrix(id, value);
    public void SetTexture(string name, Texture? value) => Properties.SetTexture(Shader.PropertyToId(name), value);
    public void SetTexture(int id, Texture? value) => Properties.SetTexture(id, value);

    public float GetFloat(string name) => Properties.GetFloat(Shader.PropertyToId(name));
    public float GetFloat(int id) => Properties.GetFloat(id);
    public Vector4 GetVector(string name) => Properties.GetVector(Shader.PropertyToId(name));
    public Vector4 GetVector(int id) => Properties.GetVector(id);
    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));

    /// <summary>
    /// Reads the vector stored under the id and passes its four components on in order, as
    /// Material.GetColor does.
    /// </summary>
    public Color GetColor(int id)
    {
        var v = Properties.GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Matrix4x4 GetMatrix(string name) => Properties.GetMatrix(Shader.PropertyToId(name));
    public Matrix4x4 GetMatrix(int id) => Properties.GetMatrix(id);
    public Texture? GetTexture(string name) => Properties.GetTexture(Shader.PropertyToId(name));
    public Texture? GetTexture(int id) => Properties.GetTexture(id);

    /// <summary>
    /// Asks this table alone, whereas Material.HasProperty also counts the shader's defaults and
    /// its declared uniforms.
    /// </summary>
    public bool HasProperty(string name) => Properties.Has(Shader.PropertyToId(name));

    public void Clear() => Properties.Clear();
}
