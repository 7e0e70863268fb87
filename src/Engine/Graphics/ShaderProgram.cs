/*
 * Turns one pass of a parsed shader into a linked GL program and feeds its uniforms from the
 * property tables of each draw. Compile builds both stages, links them and hands the result to
 * ReflectUniforms, whose uniform list fixes texture units and cache offsets for the program's
 * life. Apply then either resolves the whole list and records what it read, or, when ReadsAsBefore
 * finds the same inputs, revisits only the parts that can still differ. Both routes end in the
 * per-uniform Apply, where Changed compares numeric values with the cache before any upload. The
 * GL calls need the device's context to be current.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>
/// One linked GL program: a shader compiled for one keyword set, with its uniforms resolved to property ids. It keeps
/// the values it last uploaded (uniforms are program state), so a draw only sends what changed since the previous one.
/// </summary>
internal sealed partial class ShaderProgram
{
    readonly Uniform[] _uniforms;
    readonly float[] _uploaded;
    /// <summary>
    /// The cache starts as zeros, so without this flag a first value of zero would count as already
    /// sent, and a uniform with an initialiser in its GLSL would keep that instead.
    /// </summary>
    readonly bool[] _known;
    /// <summary>
    /// Property id to index in the uniform list; Remember uses it to find which overrides this
    /// program reads.
    /// </summary>
    readonly Dictionary<int, int> _uniformOf = [];
    readonly int[] _textureUniforms;
    readonly int[] _arrayUniforms;
    /// <summary>
    /// By uniform index, the texture the last lookup gave; the short path of Apply rebinds from
    /// here without searching the tables. Entries of other kinds stay null.
    /// </summary>
    readonly Texture?[] _textures;

    // What the last full apply read besides the per-draw overrides. While none of it changed and the overrides name
    // the same properties, a draw looks again only at those, the arrays (changeable in place) and the texture units.
    readonly List<int> _overrideIds = [];
    readonly List<int> _overrideUniforms = [];
    ShaderProperties? _material, _defaults;
    /// <summary>
    /// A missing material or defaults table counts as version 0; the reference comparison in
    /// ReadsAsBefore tells it apart from a real table at version 0.
    /// </summary>
    int _materialVersion, _defaultsVersion, _globalsVersion;
    bool _resolved;

    ShaderProgram(uint handle, Uniform[] uniforms)
    {
        Handle = handle;
        _uniforms = uniforms;
        _known = new bool[uniforms.Length];
        _textures = new Texture?[uniforms.Length];
        // Relies on the list being in ascending offset order, as ReflectUniforms builds it: the
        // last uniform's end is the total size. With a vec4 at 0 and a mat4 at 4, that is 4 + 16 =
        // 20 floats.
        _uploaded = new float[uniforms.Length == 0 ? 0 : uniforms[^1].Offset + uniforms[^1].Floats];
        for (var i = 0; i < uniforms.Length; i++) _uniformOf[uniforms[i].PropertyId] = i;
        _textureUniforms = [.. Enumerable.Range(0, uniforms.Length).Where(i => uniforms[i].Kind is UniformKind.Texture or UniformKind.DepthCompareTexture or UniformKind.CubeTexture)];
        _arrayUniforms = [.. Enumerable.Range(0, uniforms.Length).Where(i => uniforms[i].Kind is UniformKind.FloatArray or UniformKind.Vec4Array or UniformKind.Mat4Array)];
    }

    public uint Handle { get; }

    /// <summary>Compiles and links; null with an error naming file, line and variant when the GLSL is rejected.</summary>
    public static ShaderProgram? Compile(GL gl, ShaderDefinition definition, int pass, IReadOnlyList<string> defines, out string? error)
    {
        var vertex = CompileStage(gl, ShaderType.VertexShader, "VERTEX", definition, pass, defines, out error);
        if (vertex == 0) return null;
        var fragment = CompileStage(gl, ShaderType.FragmentShader, "FRAGMENT", definition, pass, defines, out error);
        if (fragment == 0)
        {
            gl.DeleteShader(vertex);
            return null;
        }
        var program = gl.CreateProgram();
        gl.AttachShader(program, vertex);
        gl.AttachShader(program, fragment);
        // Attribute locations take effect only at link time, so they are bound before it. Using
        // the index in the shared name list gives an attribute the same location in every program,
        // whatever order its GLSL declares.
        for (var i = 0; i < VertexAttributeNames.All.Length; i++) gl.BindAttribLocation(program, (uint)i, VertexAttributeNames.All[i]);
        gl.LinkProgram(program);
        // The linked program no longer needs its stage objects. GL keeps a deleted shader alive
        // while it is attached, so detaching comes first.
        gl.DetachShader(program, vertex);
        gl.DetachShader(program, fragment);
        gl.DeleteShader(vertex);
        gl.DeleteShader(fragment);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0)
        {
            // The log belongs to the program object and must be read before that is deleted.
            error = $"{definition.File}: shader '{definition.Name}'{PassText(definition, pass)}{VariantText(defines)} failed to link: {MapLines(gl.GetProgramInfoLog(program), definition.File)}";
            gl.DeleteProgram(program);
            return null;
        }
        error = null;
        return new ShaderProgram(program, ReflectUniforms(gl, program));
    }

    /// <summary>
    /// Assembles one stage's text and compiles it, returning 0 with the error set on failure. The
    /// order matters: the version line must come first, and the stage and keyword defines must
    /// precede the preludes and source that test them with #ifdef.
    /// </summary>
    static uint CompileStage(GL gl, ShaderType type, string stage, ShaderDefinition definition, int pass, IReadOnlyList<string> defines, out string? error)
    {
        var source = new StringBuilder("#version 330 core\n");
        source.Append("#define ").Append(stage).Append('\n');
        foreach (var define in defines) source.Append("#define ").Append(define).Append('\n');
        source.Append(Instancing.Prelude);
        source.Append(Skinning.Prelude);
        source.Append(SceneFog.Prelude);
        source.Append(Lightmapping.Prelude);
        source.Append("#line ").Append(definition.SourceFirstLine).Append('\n');
        source.Append(definition.Source).Append('\n');
        var own = definition.Passes[pass];
        // A pass needs its own line directive because the marker, and perhaps other passes, lie
        // between the shared text and it.
        if (own.FirstLine > 0) source.Append("#line ").Append(own.FirstLine).Append('\n').Append(own.Source);
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source.ToString());
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var compiled);
        if (compiled != 0)
        {
            error = null;
            return shader;
        }
        error = $"{definition.File}: shader '{definition.Name}'{PassText(definition, pass)}{VariantText(defines)}, {stage.ToLowerInvariant()} stage: {MapLines(gl.GetShaderInfoLog(shader), definition.File)}";
        gl.DeleteShader(shader);
        return 0;
    }

    static string PassText(ShaderDefinition definition, int pass) => definition.Passes.Count == 1 ? "" : $" pass '{definition.Passes[pass].Name}'";

    static string VariantText(IReadOnlyList<string> defines) => defines.Count == 0 ? "" : $" [{string.Join(' ', defines)}]";

    // GL logs write "0:12(5): error"; name the file instead of the source string number.
    static string MapLines(string log, string file) => CompilerLocation().Replace(log.Trim(), m => $"{file}:{m.Groups[1].Value}:{m.Groups[2].Value}");

    /// <summary>
    /// A log in another form, such as "0(12) : error", does not match and is kept as written. The
    /// word boundary stops "10:12(5)" from matching at its zero.
    /// </summary>
    [GeneratedRegex(@"\b0:(\d+)\((\d+)\)")]
    private static partial Regex CompilerLocation();

    /// <summary>
    /// Lists the uniforms a linked program really uses, in the order GL reports them, and gives
    /// each sampler its texture unit.
    /// </summary>
    static Uniform[] ReflectUniforms(GL gl, uint program)
    {
        gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out var count);
        var uniforms = new List<Uniform>();
        var unit = 0;
        var offset = 0;
        // Uniform1 writes to the program in use, so this one must be current before the sampler
        // units are set below.
        gl.UseProgram(program);
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(program, i, out var size, out UniformType type);
            // An array the compiler trimmed to its first element still reports "[0]": it keeps reading the array property.
            var bracket = name.IndexOf('[');
            var isArray = bracket >= 0;
            // "_Points[0]" becomes "_Points": GL accepts the bare name for the first element's
            // location, and the property id is made from it too.
            if (isArray) name = name[..bracket];
            var location = gl.GetUniformLocation(program, name);
            // Members of uniform blocks are reported as active but have no location, so they
            // cannot be set one by one.
            if (location < 0) continue;
            var kind = (type, isArray) switch
            {
                (UniformType.Sampler2D, _) => UniformKind.Texture,
                (UniformType.Sampler2DShadow, _) => UniformKind.DepthCompareTexture,
                (UniformType.SamplerCube, _) => UniformKind.CubeTexture,
                (UniformType.Float, false) => UniformKind.Float,
                (UniformType.Float, true) => UniformKind.FloatArray,
                (UniformType.FloatVec2, false) => UniformKind.Vec2,
                (UniformType.FloatVec3, false) => UniformKind.Vec3,
                (UniformType.FloatVec4, false) => UniformKind.Vec4,
                (UniformType.FloatVec4, true) => UniformKind.Vec4Array,
                (UniformType.Int or UniformType.Bool, false) => UniformKind.Int,
                (UniformType.FloatMat4, false) => UniformKind.Mat4,
                (UniformType.FloatMat4, true) => UniformKind.Mat4Array,
                _ => UniformKind.Unsupported,
            };
            if (kind == UniformKind.Unsupported) continue;
            var textureUnit = -1;
            if (kind is UniformKind.Texture or UniformKind.DepthCompareTexture or UniformKind.CubeTexture)
            {
                // Units count samplers only, from 0. The assignment is program state, so once is
                // enough; draws only bind textures to these units.
                textureUnit = unit++;
                gl.Uniform1(location, textureUnit);
            }
            // Scalars and short vectors still take four floats, because Apply compares the whole
            // Vector4 it looked up. A float, a vec4[8] and a mat4 get offsets 0, 4 and 36, 52
            // floats in all. Textures take none, since they are not cached here.
            var floats = kind switch
            {
                UniformKind.Texture or UniformKind.DepthCompareTexture or UniformKind.CubeTexture => 0,
                UniformKind.Mat4 or UniformKind.Mat4Array => 16 * size,
                UniformKind.FloatArray => size,
                _ => 4 * size,
            };
            uniforms.Add(new Uniform(ShaderProperties.PropertyToId(name), location, kind, size, textureUnit, name.EndsWith("_ST", StringComparison.Ordinal), offset, floats));
            offset += floats;
        }
        gl.UseProgram(0);
        return [.. uniforms];
    }

    /// <summary>Uploads every uniform from the first table of <paramref name="tables"/> that has it, or a neutral default.</summary>
    public void Apply(GraphicsDevice device, in PropertyTables tables)
    {
        device.UseProgram(Handle);
        if (ReadsAsBefore(tables))
        {
            // Texture units are shared with other programs, which may have bound something else
            // since, so textures are bound again even when nothing changed.
            foreach (var i in _textureUniforms)
                device.BindTexture(_uniforms[i].Unit, _textures[i], _uniforms[i].Kind == UniformKind.DepthCompareTexture, _uniforms[i].Kind == UniformKind.CubeTexture);
            foreach (var i in _arrayUniforms) Apply(device, i, tables);
            // Runs after the texture loop so that an overridden texture, looked up afresh,
            // replaces the remembered one on its unit.
            foreach (var i in _overrideUniforms) Apply(device, i, tables);
            return;
        }
        for (var i = 0; i < _uniforms.Length; i++) Apply(device, i, tables);
        Remember(tables);
    }

    /// <summary>
    /// Versions cover changes in the material, defaults and globals. Overrides are compared by id
    /// only, since their values are read again anyway; a dropped id must fail here so that its
    /// uniform falls back to the other tables. The same ids in another order also fail, which costs
    /// just a full apply.
    /// </summary>
    bool ReadsAsBefore(in PropertyTables tables)
    {
        if (!_resolved || !ReferenceEquals(tables.Material, _material) || !ReferenceEquals(tables.Defaults, _defaults)
            || (tables.Material?.Version ?? 0) != _materialVersion || (tables.Defaults?.Version ?? 0) != _defaultsVersion
            || tables.Globals.Version != _globalsVersion) return false;
        IReadOnlyList<int> ids = tables.Overrides is { } overrides ? overrides.SetIds : [];
        if (ids.Count != _overrideIds.Count) return false;
        for (var i = 0; i < ids.Count; i++)
            if (ids[i] != _overrideIds[i]) return false;
        return true;
    }

    void Remember(in PropertyTables tables)
    {
        _material = tables.Material;
        _defaults = tables.Defaults;
        _materialVersion = tables.Material?.Version ?? 0;
        _defaultsVersion = tables.Defaults?.Version ?? 0;
        _globalsVersion = tables.Globals.Version;
        _overrideIds.Clear();
        // The ids are copied, so later changes to the overrides cannot alter what the next draw is
        // compared with.
        if (tables.Overrides is { } overrides) _overrideIds.AddRange(overrides.SetIds);
        _overrideUniforms.Clear();
        foreach (var id in _overrideIds)
            if (_uniformOf.TryGetValue(id, out var index)) _overrideUniforms.Add(index);
        _resolved = true;
    }

    unsafe void Apply(GraphicsDevice device, int index, in PropertyTables tables)
    {
        ref readonly var u = ref _uniforms[index];
        var gl = device.GL;
        switch (u.Kind)
        {
            case UniformKind.Texture or UniformKind.DepthCompareTexture or UniformKind.CubeTexture:
                _textures[index] = tables.Texture(u.PropertyId);
                device.BindTexture(u.Unit, _textures[index], u.Kind == UniformKind.DepthCompareTexture, u.Kind == UniformKind.CubeTexture);
                break;
            case UniformKind.Mat4:
                var m = tables.Matrix(u.PropertyId);
                // Sent untransposed: GLSL reads each row of the row-major Matrix4x4 as a column,
                // so "matrix * vector" in a shader matches the row-vector convention of
                // System.Numerics. A translation in M41 to M43 lands in the fourth column.
                if (Changed(index, new ReadOnlySpan<float>(&m, 16))) gl.UniformMatrix4(u.Location, 1, false, (float*)&m);
                break;
            case UniformKind.FloatArray or UniformKind.Vec4Array or UniformKind.Mat4Array:
                ApplyArray(gl, index, tables.Array(u.PropertyId));
                break;
            default:
                // An "_ST" uniform that no table sets gets scale 1 and offset 0, which leaves
                // texture coordinates as they are; zeros would collapse them to one point.
                var v = tables.Vector(u.PropertyId, u.IsScaleOffset ? new Vector4(1, 1, 0, 0) : Vector4.Zero);
                if (!Changed(index, new ReadOnlySpan<float>(&v, 4))) break;
                switch (u.Kind)
                {
                    case UniformKind.Float: gl.Uniform1(u.Location, v.X); break;
                    case UniformKind.Vec2: gl.Uniform2(u.Location, v.X, v.Y); break;
                    case UniformKind.Vec3: gl.Uniform3(u.Location, v.X, v.Y, v.Z); break;
                    case UniformKind.Vec4: gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W); break;
                    // Table vectors hold floats, so integers and booleans are cut towards zero
                    // here: 2.9 is sent as 2.
                    case UniformKind.Int: gl.Uniform1(u.Location, (int)v.X); break;
                }
                break;
        }
    }

    /// <summary>Whether <paramref name="values"/> differ from what uniform <paramref name="index"/> last received; remembers them if so.</summary>
    bool Changed(int index, ReadOnlySpan<float> values)
    {
        // A result of true already records the values as sent, so the caller must upload them. The
        // span may be shorter than the uniform's slot but not longer; only that leading part is
        // compared, so [1, 2] against a cached [1, 2, 3] counts as unchanged.
        var last = _uploaded.AsSpan(_uniforms[index].Offset, values.Length);
        if (_known[index] && last.SequenceEqual(values)) return false;
        values.CopyTo(last);
        _known[index] = true;
        return true;
    }

    /// <summary>
    /// A null, empty or wrongly typed array uploads nothing, and the uniform keeps what it last
    /// held.
    /// </summary>
    unsafe void ApplyArray(GL gl, int index, Array? values)
    {
        ref readonly var u = ref _uniforms[index];
        switch (values)
        {
            case float[] f when u.Kind == UniformKind.FloatArray && f.Length > 0:
                // Cut to the declared size, which also keeps it inside the cache slot: 12 values
                // for a float[8] send 8, while 3 values send 3 and leave the other elements alone.
                var floats = f.AsSpan(0, Math.Min(u.Count, f.Length));
                if (Changed(index, floats)) fixed (float* p = floats) gl.Uniform1(u.Location, (uint)floats.Length, p);
                break;
            case Vector4[] v when u.Kind == UniformKind.Vec4Array && v.Length > 0:
                var vectors = MemoryMarshal.Cast<Vector4, float>(v.AsSpan(0, Math.Min(u.Count, v.Length)));
                // The span counts floats but GL wants elements: 8 vectors are 32 floats, divided
                // by 4 again.
                if (Changed(index, vectors)) fixed (float* p = vectors) gl.Uniform4(u.Location, (uint)vectors.Length / 4, p);
                break;
            case Matrix4x4[] m when u.Kind == UniformKind.Mat4Array && m.Length > 0:
                var matrices = MemoryMarshal.Cast<Matrix4x4, float>(m.AsSpan(0, Math.Min(u.Count, m.Length)));
                if (Changed(index, matrices)) fixed (float* p = matrices) gl.UniformMatrix4(u.Location, (uint)matrices.Length / 16, false, p);
                break;
        }
    }

    /// <summary>
    /// The handle is dead afterwards, so this instance must not be applied again.
    /// </summary>
    public void Delete(GL gl) => gl.DeleteProgram(Handle);

    /// <summary>
    /// ReflectUniforms drops Unsupported uniforms, so that kind never reaches Apply.
    /// </summary>
    enum UniformKind { Unsupported, Float, Vec2, Vec3, Vec4, Int, Mat4, Texture, DepthCompareTexture, CubeTexture, FloatArray, Vec4Array, Mat4Array }

    /// <summary>A uniform and where its last uploaded value sits in the program's value cache (<see cref="Floats"/> from <see cref="Offset"/>).</summary>
    readonly record struct Uniform(int PropertyId, int Location, UniformKind Kind, int Count, int Unit, bool IsScaleOffset, int Offset, int Floats);
}
