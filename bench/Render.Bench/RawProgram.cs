using System.Numerics;
using KernoEngine.Graphics;
using Silk.NET.OpenGL;
using Shader = KernoEngine.Graphics.Shader;

namespace KernoRender.Bench;

/// <summary>
/// One of the game's shaders compiled straight with GL for the baseline, in the variant the pipeline draws with
/// (the same defines and the engine's prelude). Its per-frame uniforms are set in one go from a material and the
/// globals the pipeline published; the per-draw matrices are left to the caller. A shader file of several passes is
/// compiled as the engine compiles one pass: its shared part, then the pass's own.
/// </summary>
internal sealed unsafe class RawProgram : IDisposable
{
    static readonly HashSet<string> PerDraw = ["_MatrixM", "_MatrixMInv", "_MatrixMVP"];

    readonly GL _gl;
    readonly List<(string Name, int Location, UniformType Type, int Size)> _frameUniforms = [];
    readonly List<(string Name, int Unit)> _samplers = [];
    readonly List<int> _cubeUnits = [];

    public RawProgram(GL gl, Shader shader, IEnumerable<string> keywords, int pass = 0)
    {
        _gl = gl;
        var definition = shader.Definition;
        var defines = string.Concat(keywords.Select(k => $"#define {k}\n"));
        var own = definition.Passes[pass];
        var text = own.FirstLine > 0 ? definition.Source + "\n" + own.Source : definition.Source;
        uint Stage(ShaderType type, string stage)
        {
            var id = gl.CreateShader(type);
            gl.ShaderSource(id, $"#version 330 core\n#define {stage}\n{defines}{Instancing.Prelude}{Skinning.Prelude}{SceneFog.Prelude}{Lightmapping.Prelude}{text}");
            gl.CompileShader(id);
            gl.GetShader(id, ShaderParameterName.CompileStatus, out var ok);
            if (ok == 0) throw new InvalidOperationException($"raw loop, {definition.File} {stage}: {gl.GetShaderInfoLog(id)}");
            return id;
        }
        Handle = gl.CreateProgram();
        var vertex = Stage(ShaderType.VertexShader, "VERTEX");
        var fragment = Stage(ShaderType.FragmentShader, "FRAGMENT");
        gl.AttachShader(Handle, vertex);
        gl.AttachShader(Handle, fragment);
        for (var i = 0; i < VertexAttributeNames.All.Length; i++) gl.BindAttribLocation(Handle, (uint)i, VertexAttributeNames.All[i]);
        gl.LinkProgram(Handle);
        gl.DeleteShader(vertex);
        gl.DeleteShader(fragment);
        gl.GetProgram(Handle, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0) throw new InvalidOperationException($"raw loop, {definition.File}: {gl.GetProgramInfoLog(Handle)}");

        gl.UseProgram(Handle);
        gl.GetProgram(Handle, ProgramPropertyARB.ActiveUniforms, out var count);
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(Handle, i, out var size, out var type);
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            if (PerDraw.Contains(name)) continue;
            var location = gl.GetUniformLocation(Handle, name);
            if (type is UniformType.Sampler2D or UniformType.Sampler2DShadow)
            {
                gl.Uniform1(location, _samplers.Count + _cubeUnits.Count);
                _samplers.Add((name, _samplers.Count + _cubeUnits.Count));
            }
            else if (type == UniformType.SamplerCube)
            {
                // No bench scene sets a custom reflection: the programs never read their cube map.
                gl.Uniform1(location, _samplers.Count + _cubeUnits.Count);
                _cubeUnits.Add(_samplers.Count + _cubeUnits.Count);
            }
            else _frameUniforms.Add((name, location, type, size));
        }
        gl.UseProgram(0);
    }

    public uint Handle { get; }

    public int Location(string name) => _gl.GetUniformLocation(Handle, name);

    /// <summary>The texture unit of a sampler uniform.</summary>
    public int Unit(string sampler) => _samplers.First(s => s.Name == sampler).Unit;

    /// <summary>
    /// Binds the program and sets every uniform but the per-draw matrices: from <paramref name="material"/> where it
    /// has the property, else from the globals; samplers get the GL texture <paramref name="texture"/> names for them.
    /// </summary>
    public void Use(Material? material, Func<string, uint> texture)
    {
        var gl = _gl;
        gl.UseProgram(Handle);
        foreach (var (name, location, type, size) in _frameUniforms)
        {
            if (type == UniformType.FloatMat4)
            {
                var m = Shader.GetGlobalMatrix(name);
                gl.UniformMatrix4(location, 1, false, (float*)&m);
                continue;
            }
            if (Shader.GetGlobalVectorArray(name) is { } array)
            {
                fixed (Vector4* p = array) gl.Uniform4(location, (uint)Math.Min(size, array.Length), (float*)p);
                continue;
            }
            if (size > 1) throw new InvalidOperationException($"raw loop: no value for the array {name}");
            var v = material is not null && material.HasValue(name) ? material.GetVector(name) : Shader.GetGlobalVector(name);
            if (v == Vector4.Zero && name.EndsWith("_ST", StringComparison.Ordinal)) v = new Vector4(1, 1, 0, 0);
            switch (type)
            {
                case UniformType.Float: gl.Uniform1(location, v.X); break;
                case UniformType.FloatVec2: gl.Uniform2(location, v.X, v.Y); break;
                case UniformType.FloatVec3: gl.Uniform3(location, v.X, v.Y, v.Z); break;
                case UniformType.FloatVec4: gl.Uniform4(location, v.X, v.Y, v.Z, v.W); break;
                case UniformType.Int or UniformType.Bool: gl.Uniform1(location, (int)v.X); break;
                default: throw new InvalidOperationException($"raw loop: uniform {name} has a type it does not set ({type})");
            }
        }
        foreach (var (name, unit) in _samplers)
        {
            gl.ActiveTexture(TextureUnit.Texture0 + unit);
            gl.BindTexture(TextureTarget.Texture2D, texture(name));
        }
        foreach (var unit in _cubeUnits)
        {
            gl.ActiveTexture(TextureUnit.Texture0 + unit);
            gl.BindTexture(TextureTarget.TextureCubeMap, 0);
        }
    }

    /// <summary>A 1 × 1 white texture, for the samplers a raw loop leaves unset; the caller deletes it.</summary>
    public static uint WhiteTexture(GL gl)
    {
        var texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, texture);
        var white = 0xFFFFFFFFu;
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, &white);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        return texture;
    }

    public void Dispose() => _gl.DeleteProgram(Handle);
}
