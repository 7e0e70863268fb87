using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.Graphics;

/// <summary>
/// A shader as read from its file: name, tags, queue, render state, keyword sets and GLSL source. Programs are
/// compiled per device and keyword set on first draw. The global property table and global keywords live here too.
/// </summary>
public sealed class Shader : EngineObject
{
    const int MaxKeywords = 64;

    static readonly ShaderProperties GlobalProperties = new();
    static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);
    static readonly Lazy<ShaderDefinition> ErrorDefinition = new(() => ShaderDefinition.Parse(ErrorSource, "<error shader>"));

    readonly string[] _keywords;

    Shader(ShaderDefinition definition, bool isError) : base(definition.Name)
    {
        Definition = definition;
        IsError = isError;
        _keywords = [.. definition.KeywordSets.SelectMany(set => set).Where(k => k != "_").Distinct()];
        if (_keywords.Length > MaxKeywords)
            throw new ShaderFormatException(definition.File, 1, $"shader '{definition.Name}' declares {_keywords.Length} keywords, at most {MaxKeywords} are supported");
        var instancing = Array.IndexOf(_keywords, Instancing.Keyword);
        InstancingMask = instancing < 0 ? 0 : 1UL << instancing;
        var skinning = Array.IndexOf(_keywords, Skinning.Keyword);
        SkinningMask = skinning < 0 ? 0 : 1UL << skinning;
        Defaults = new ShaderProperties();
        foreach (var (name, value) in definition.Defaults) Defaults.SetVector(PropertyToId(name), value);
    }

    public ShaderDefinition Definition { get; }
    /// <summary>True for the stand-in used when a shader file could not be read.</summary>
    public bool IsError { get; }
    public IReadOnlyDictionary<string, string> Tags => Definition.Tags;
    public int RenderQueue => Definition.RenderQueue;
    public RenderState RenderState => Definition.RenderState;
    public IReadOnlyList<IReadOnlyList<string>> KeywordSets => Definition.KeywordSets;
    internal ShaderProperties Defaults { get; }
    /// <summary>The variant bit of <see cref="Instancing.Keyword"/>; 0 when the shader cannot draw instanced.</summary>
    internal ulong InstancingMask { get; }
    /// <summary>The variant bit of <see cref="Skinning.Keyword"/>; 0 when the shader cannot draw skinned.</summary>
    internal ulong SkinningMask { get; }
    internal static ShaderProperties Globals => GlobalProperties;

    HashSet<int>? _declared;

    /// <summary>Whether the shader's GLSL declares a uniform with property id <paramref name="id"/>, in any pass.</summary>
    public bool DeclaresUniform(int id)
    {
        _declared ??= [.. Definition.Passes.Select(p => p.Source).Prepend(Definition.Source).SelectMany(UniformDeclarations.Names).Select(PropertyToId)];
        return _declared.Contains(id);
    }

    public string? GetTag(string tag) => Tags.TryGetValue(tag, out var value) ? value : null;

    /// <summary>How many passes the file declares (1 for a file without pass markers).</summary>
    public int PassCount => Definition.Passes.Count;

    /// <summary>The index of the pass named <paramref name="passName"/>, or -1.</summary>
    public int FindPass(string passName)
    {
        var passes = Definition.Passes;
        for (var i = 0; i < passes.Count; i++)
            if (passes[i].Name == passName) return i;
        return -1;
    }

    /// <summary>Throws a clear error for a pass index this shader does not have.</summary>
    internal void CheckPass(int pass)
    {
        if ((uint)pass >= (uint)PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"shader '{Name}' has {PassCount} pass(es): 0 to {PassCount - 1}");
    }

    /// <summary>Parses shader text; a header problem throws <see cref="ShaderFormatException"/> naming file and line.</summary>
    public static Shader FromSource(string text, string file) => new(ShaderDefinition.Parse(text, file), isError: false);

    /// <summary>A shader that draws everything magenta, standing in for <paramref name="name"/>.</summary>
    public static Shader CreateErrorStandIn(string name) => new(ErrorDefinition.Value, isError: true) { Name = name };

    /// <summary>The shader with this name from the shader files under the resources folder, or null.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Default.Find(name);

    public static int PropertyToId(string name) => ShaderProperties.PropertyToId(name);

    /// <summary>Bit mask of the keywords this shader compiles with, given the material's keywords and the globals.</summary>
    internal ulong VariantMask(IReadOnlySet<string>? materialKeywords)
    {
        ulong mask = 0;
        var sets = Definition.KeywordSets;
        for (var s = 0; s < sets.Count; s++)
        {
            var set = sets[s];
            string? chosen = null;
            for (var k = 0; k < set.Count && chosen is null; k++)
            {
                var keyword = set[k];
                if (keyword is not "_" and not Instancing.Keyword and not Skinning.Keyword && ((materialKeywords?.Contains(keyword) ?? false) || GlobalKeywords.Contains(keyword))) chosen = keyword;
            }
            // Nothing enabled: the first entry of the set is the default ("_" means none). Only instanced and skinned
            // draws pick the engine's variants.
            chosen ??= set[0];
            if (chosen is not "_" and not Instancing.Keyword and not Skinning.Keyword) mask |= 1UL << Array.IndexOf(_keywords, chosen);
        }
        return mask;
    }

    internal IReadOnlyList<string> Defines(ulong mask)
    {
        var defines = new List<string>();
        for (var i = 0; i < _keywords.Length; i++)
            if ((mask & (1UL << i)) != 0) defines.Add(_keywords[i]);
        return defines;
    }

    public static void EnableKeyword(string keyword)
    {
        if (GlobalKeywords.Add(keyword)) GlobalKeywordsVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        if (GlobalKeywords.Remove(keyword)) GlobalKeywordsVersion++;
    }

    /// <summary>Changes whenever a global keyword is turned on or off, so materials can keep their variant until then.</summary>
    internal static int GlobalKeywordsVersion { get; private set; }
    public static bool IsKeywordEnabled(string keyword) => GlobalKeywords.Contains(keyword);

    public static void SetGlobalFloat(string name, float value) => GlobalProperties.SetFloat(PropertyToId(name), value);
    public static void SetGlobalFloat(int id, float value) => GlobalProperties.SetFloat(id, value);
    public static void SetGlobalInt(string name, int value) => GlobalProperties.SetInt(PropertyToId(name), value);
    public static void SetGlobalInt(int id, int value) => GlobalProperties.SetInt(id, value);
    public static void SetGlobalVector(string name, Vector4 value) => GlobalProperties.SetVector(PropertyToId(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => GlobalProperties.SetVector(id, value);
    public static void SetGlobalColor(string name, Color value) => GlobalProperties.SetColor(PropertyToId(name), value);
    public static void SetGlobalColor(int id, Color value) => GlobalProperties.SetColor(id, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => GlobalProperties.SetMatrix(PropertyToId(name), value);
    public static void SetGlobalMatrix(int id, Matrix4x4 value) => GlobalProperties.SetMatrix(id, value);
    public static void SetGlobalTexture(string name, Texture? value) => GlobalProperties.SetTexture(PropertyToId(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => GlobalProperties.SetTexture(id, value);
    public static void SetGlobalVectorArray(string name, Vector4[] values) => GlobalProperties.SetVectorArray(PropertyToId(name), values);
    public static void SetGlobalMatrixArray(string name, Matrix4x4[] values) => GlobalProperties.SetMatrixArray(PropertyToId(name), values);

    public static float GetGlobalFloat(string name) => GlobalProperties.GetFloat(PropertyToId(name));
    public static Vector4 GetGlobalVector(string name) => GlobalProperties.GetVector(PropertyToId(name));
    public static Matrix4x4 GetGlobalMatrix(string name) => GlobalProperties.GetMatrix(PropertyToId(name));
    public static Texture? GetGlobalTexture(string name) => GlobalProperties.GetTexture(PropertyToId(name));
    public static Vector4[]? GetGlobalVectorArray(string name) => GlobalProperties.TryGetArray(PropertyToId(name), out var values) ? values as Vector4[] : null;

    const string ErrorSource = """
        shader Hidden/Error
        cull off
        ---
        uniform mat4 _MatrixMVP;
        #ifdef VERTEX
        in vec3 in_Position;
        void main() { gl_Position = _MatrixMVP * vec4(in_Position, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0, 0.0, 1.0, 1.0); }
        #endif
        """;
}
