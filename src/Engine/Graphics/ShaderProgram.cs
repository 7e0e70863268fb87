using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>One linked GL program: a shader compiled for one keyword set, with its uniforms resolved to property ids.</summary>
internal sealed partial class ShaderProgram
{
    readonly Uniform[] _uniforms;

    ShaderProgram(uint handle, Uniform[] uniforms)
    {
        Handle = handle;
        _uniforms = uniforms;
    }

    public uint Handle { get; }

    /// <summary>Compiles and links; null with an error naming file, line and variant when the GLSL is rejected.</summary>
    public static ShaderProgram? Compile(GL gl, ShaderDefinition definition, IReadOnlyList<string> defines, out string? error)
    {
        var vertex = CompileStage(gl, ShaderType.VertexShader, "VERTEX", definition, defines, out error);
        if (vertex == 0) return null;
        var fragment = CompileStage(gl, ShaderType.FragmentShader, "FRAGMENT", definition, defines, out error);
        if (fragment == 0)
        {
            gl.DeleteShader(vertex);
            return null;
        }
        var program = gl.CreateProgram();
        gl.AttachShader(program, vertex);
        gl.AttachShader(program, fragment);
        for (var i = 0; i < VertexAttributeNames.All.Length; i++) gl.BindAttribLocation(program, (uint)i, VertexAttributeNames.All[i]);
        gl.LinkProgram(program);
        gl.DetachShader(program, vertex);
        gl.DetachShader(program, fragment);
        gl.DeleteShader(vertex);
        gl.DeleteShader(fragment);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0)
        {
            error = $"{definition.File}: shader '{definition.Name}'{VariantText(defines)} failed to link: {MapLines(gl.GetProgramInfoLog(program), definition.File)}";
            gl.DeleteProgram(program);
            return null;
        }
        error = null;
        return new ShaderProgram(program, ReflectUniforms(gl, program));
    }

    static uint CompileStage(GL gl, ShaderType type, string stage, ShaderDefinition definition, IReadOnlyList<string> defines, out string? error)
    {
        var source = new StringBuilder("#version 330 core\n");
        source.Append("#define ").Append(stage).Append('\n');
        foreach (var define in defines) source.Append("#define ").Append(define).Append('\n');
        source.Append("#line ").Append(definition.SourceFirstLine).Append('\n');
        source.Append(definition.Source);
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source.ToString());
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var compiled);
        if (compiled != 0)
        {
            error = null;
            return shader;
        }
        error = $"{definition.File}: shader '{definition.Name}'{VariantText(defines)}, {stage.ToLowerInvariant()} stage: {MapLines(gl.GetShaderInfoLog(shader), definition.File)}";
        gl.DeleteShader(shader);
        return 0;
    }

    static string VariantText(IReadOnlyList<string> defines) => defines.Count == 0 ? "" : $" [{string.Join(' ', defines)}]";

    // GL logs write "0:12(5): error"; name the file instead of the source string number.
    static string MapLines(string log, string file) => CompilerLocation().Replace(log.Trim(), m => $"{file}:{m.Groups[1].Value}:{m.Groups[2].Value}");

    [GeneratedRegex(@"\b0:(\d+)\((\d+)\)")]
    private static partial Regex CompilerLocation();

    static Uniform[] ReflectUniforms(GL gl, uint program)
    {
        gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out var count);
        var uniforms = new List<Uniform>();
        var unit = 0;
        gl.UseProgram(program);
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(program, i, out var size, out UniformType type);
            var bracket = name.IndexOf('[');
            if (bracket >= 0) name = name[..bracket];
            var location = gl.GetUniformLocation(program, name);
            if (location < 0) continue;
            var kind = (type, size > 1) switch
            {
                (UniformType.Sampler2D or UniformType.Sampler2DShadow, _) => UniformKind.Texture,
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
            if (kind == UniformKind.Texture)
            {
                textureUnit = unit++;
                gl.Uniform1(location, textureUnit);
            }
            uniforms.Add(new Uniform(ShaderProperties.PropertyToId(name), location, kind, size, textureUnit, name.EndsWith("_ST", StringComparison.Ordinal)));
        }
        gl.UseProgram(0);
        return [.. uniforms];
    }

    /// <summary>Uploads every uniform from the first table of <paramref name="tables"/> that has it, or a neutral default.</summary>
    public unsafe void Apply(GraphicsDevice device, in PropertyTables tables)
    {
        device.UseProgram(Handle);
        var gl = device.GL;
        foreach (var u in _uniforms)
        {
            switch (u.Kind)
            {
                case UniformKind.Texture:
                    device.BindTexture(u.Unit, tables.Texture(u.PropertyId));
                    break;
                case UniformKind.Mat4:
                    var m = tables.Matrix(u.PropertyId);
                    gl.UniformMatrix4(u.Location, 1, false, (float*)&m);
                    break;
                case UniformKind.FloatArray or UniformKind.Vec4Array or UniformKind.Mat4Array:
                    ApplyArray(gl, u, tables.Array(u.PropertyId));
                    break;
                default:
                    var v = tables.Vector(u.PropertyId, u.IsScaleOffset ? new Vector4(1, 1, 0, 0) : Vector4.Zero);
                    switch (u.Kind)
                    {
                        case UniformKind.Float: gl.Uniform1(u.Location, v.X); break;
                        case UniformKind.Vec2: gl.Uniform2(u.Location, v.X, v.Y); break;
                        case UniformKind.Vec3: gl.Uniform3(u.Location, v.X, v.Y, v.Z); break;
                        case UniformKind.Vec4: gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W); break;
                        case UniformKind.Int: gl.Uniform1(u.Location, (int)v.X); break;
                    }
                    break;
            }
        }
    }

    static unsafe void ApplyArray(GL gl, in Uniform u, Array? values)
    {
        switch (values)
        {
            case float[] f when u.Kind == UniformKind.FloatArray && f.Length > 0:
                fixed (float* p = f) gl.Uniform1(u.Location, (uint)Math.Min(u.Count, f.Length), p);
                break;
            case Vector4[] v when u.Kind == UniformKind.Vec4Array && v.Length > 0:
                fixed (Vector4* p = v) gl.Uniform4(u.Location, (uint)Math.Min(u.Count, v.Length), (float*)p);
                break;
            case Matrix4x4[] m when u.Kind == UniformKind.Mat4Array && m.Length > 0:
                fixed (Matrix4x4* p = m) gl.UniformMatrix4(u.Location, (uint)Math.Min(u.Count, m.Length), false, (float*)p);
                break;
        }
    }

    public void Delete(GL gl) => gl.DeleteProgram(Handle);

    enum UniformKind { Unsupported, Float, Vec2, Vec3, Vec4, Int, Mat4, Texture, FloatArray, Vec4Array, Mat4Array }

    readonly record struct Uniform(int PropertyId, int Location, UniformKind Kind, int Count, int Unit, bool IsScaleOffset);
}
