using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Graphics;

/// <summary>A shader with its property values and keywords; <see cref="SetPass"/> makes it the state of the next draws.</summary>
public sealed class Material : EngineObject
{
    static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    static readonly int ColorId = Shader.PropertyToId("_Color");

    readonly ShaderProperties _properties = new();
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    int? _renderQueue;
    Shader? _variantShader;
    int _variantGlobals;
    ulong _variant;

    public Material(Shader shader) : base(shader.Name)
    {
        Shader = shader;
    }

    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        _properties.CopyFrom(source._properties);
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        RenderStateOverride = source.RenderStateOverride;
    }

    public Shader Shader { get; set; }

    /// <summary>The queue this material draws in: its own when set, else the shader's. Setting -1 returns to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? Shader.RenderQueue;
        set => _renderQueue = value < 0 ? null : value;
    }

    /// <summary>Replaces the shader's render state for this material when set.</summary>
    public RenderState? RenderStateOverride { get; set; }

    public IReadOnlyCollection<string> ShaderKeywords => _keywords;
    public ShaderProperties Properties => _properties;

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) _variantShader = null;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) _variantShader = null;
    }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Whether the shader declares the property (as a uniform or with a default) or this material holds a value for it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToId(name));
    public bool HasProperty(int id) => _properties.Has(id) || Shader.Defaults.Has(id) || Shader.DeclaresUniform(id);

    /// <summary>Whether the material itself gives the property a value (its own or the shader's default), which then wins over a global of that name.</summary>
    public bool HasValue(string name) => HasValue(Shader.PropertyToId(name));
    public bool HasValue(int id) => _properties.Has(id) || Shader.Defaults.Has(id);

    public void SetFloat(string name, float value) => _properties.SetFloat(Shader.PropertyToId(name), value);
    public void SetFloat(int id, float value) => _properties.SetFloat(id, value);
    public void SetInt(string name, int value) => _properties.SetInt(Shader.PropertyToId(name), value);
    public void SetInt(int id, int value) => _properties.SetInt(id, value);
    public void SetVector(string name, Vector4 value) => _properties.SetVector(Shader.PropertyToId(name), value);
    public void SetVector(int id, Vector4 value) => _properties.SetVector(id, value);
    public void SetColor(string name, Color value) => _properties.SetColor(Shader.PropertyToId(name), value);
    public void SetColor(int id, Color value) => _properties.SetColor(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => _properties.SetMatrix(Shader.PropertyToId(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => _properties.SetMatrix(id, value);
    public void SetTexture(string name, Texture? value) => _properties.SetTexture(Shader.PropertyToId(name), value);
    public void SetTexture(int id, Texture? value) => _properties.SetTexture(id, value);
    public void SetFloatArray(string name, float[] values) => _properties.SetFloatArray(Shader.PropertyToId(name), values);
    public void SetVectorArray(string name, Vector4[] values) => _properties.SetVectorArray(Shader.PropertyToId(name), values);
    public void SetMatrixArray(string name, Matrix4x4[] values) => _properties.SetMatrixArray(Shader.PropertyToId(name), values);

    public float GetFloat(string name) => GetVector(Shader.PropertyToId(name)).X;
    public float GetFloat(int id) => GetVector(id).X;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));
    public Vector4 GetVector(int id) => _properties.TryGetVector(id, out var v) ? v : Shader.Defaults.GetVector(id);
    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));

    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Matrix4x4 GetMatrix(string name) => _properties.GetMatrix(Shader.PropertyToId(name));
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToId(name));
    public Texture? GetTexture(int id) => _properties.GetTexture(id);

    /// <summary>Tiling of a texture property, read by shaders from the vec4 uniform named after it with "_ST" (scale xy, offset zw).</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = ScaleOffset(name);
        _properties.SetVector(Shader.PropertyToId(name + "_ST"), new Vector4(scale, st.Z, st.W));
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = ScaleOffset(name);
        _properties.SetVector(Shader.PropertyToId(name + "_ST"), new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = ScaleOffset(name);
        return new Vector2(st.X, st.Y);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = ScaleOffset(name);
        return new Vector2(st.Z, st.W);
    }

    Vector4 ScaleOffset(string name) =>
        _properties.TryGetVector(Shader.PropertyToId(name + "_ST"), out var st) ? st : new Vector4(1, 1, 0, 0);

    public void CopyPropertiesFrom(Material other)
    {
        _properties.CopyFrom(other._properties);
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        _variantShader = null;
    }

    // The keyword variant of the last draw, kept while the shader, this material's and the global keywords stay the same.
    ulong Variant()
    {
        if (!ReferenceEquals(_variantShader, Shader) || _variantGlobals != Shader.GlobalKeywordsVersion)
        {
            _variant = Shader.VariantMask(_keywords);
            _variantShader = Shader;
            _variantGlobals = Shader.GlobalKeywordsVersion;
        }
        return _variant;
    }

    /// <summary>
    /// Makes this material's program, render state and properties current on the device of this thread.
    /// <paramref name="overrides"/> win over the material's own values (per-draw textures, matrices).
    /// </summary>
    public void SetPass(ShaderProperties? overrides = null) => SetPass(overrides, instanced: false);

    /// <summary>As <see cref="SetPass(ShaderProperties?)"/> with pass <paramref name="pass"/> of a multi-pass shader.</summary>
    public void SetPass(int pass, ShaderProperties? overrides = null) => SetPass(overrides, instanced: false, pass: pass);

    /// <summary>
    /// Whether renderer lists may draw consecutive renderers of one mesh with this material in one instanced draw.
    /// Only shaders with the instancing keyword can; per-renderer differences other than the matrices and whether
    /// they receive shadows are not carried into the copies.
    /// </summary>
    public bool EnableInstancing { get; set; }

    internal bool CanInstance => EnableInstancing && Shader.InstancingMask != 0;

    internal void SetPass(ShaderProperties? overrides, bool instanced, bool skinned = false, int pass = 0)
    {
        Shader.CheckPass(pass);
        var device = GraphicsDevice.Current;
        var variant = Variant() | (instanced ? Shader.InstancingMask : 0) | (skinned ? Shader.SkinningMask : 0);
        var program = device.Program(Shader, variant, pass);
        device.ApplyRenderState(RenderStateOverride ?? Shader.RenderState);
        program.Apply(device, new PropertyTables(overrides, _properties, Shader.Defaults, Shader.Globals));
    }
}
