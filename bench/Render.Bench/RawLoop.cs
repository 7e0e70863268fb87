using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Silk.NET.OpenGL;
using Shader = KernoEngine.Graphics.Shader;

namespace KernoRender.Bench;

/// <summary>
/// The baseline: the scene's meshes drawn with one GL program, the lit shader in the variant the scene's opaque
/// materials draw with less the shadow keyword (the loop has no shadow map), bound once; the frame's lighting and fog
/// uniforms set straight with GL from the values the pipeline published, then per mesh its matrices, colour and draw.
/// Meshes go front to back, sorted once (the camera does not move), as the pipeline orders its opaques.
/// </summary>
internal sealed unsafe class RawLoop : IDisposable
{
    public const string ShaderName = "Prismel/Scene/Lit";
    public static readonly string[] Keywords = ["FOG_EXP_HEIGHT"];

    static readonly string[] FrameVectors =
    [
        "_WorldSpaceCameraPos", "_MainLightPosition", "_MainLightColor", "_ExponentialFogParameters",
        "_ExponentialFogParameters2", "_DirectionalInscatteringColor", "_ExponentialFogColorParameter",
    ];

    readonly GL _gl;
    readonly MeshRenderer[] _frontToBack;
    readonly uint _program, _vertexArray, _vertices, _indices, _white;
    readonly int _model, _modelInverse, _modelViewProjection, _color, _ambient, _reflection;
    readonly int[] _frameVectors;
    readonly uint _indexCount;

    public RawLoop(GL gl, BenchScene scene, Shader lit)
    {
        _gl = gl;
        var eye = scene.Camera.Transform.Position;
        _frontToBack = [.. scene.Renderers.OrderBy(r => Vector3.DistanceSquared(r.Bounds.Center, eye))];
        _program = Link(gl, lit.Definition);
        int At(string name) => gl.GetUniformLocation(_program, name);
        _model = At("_MatrixM");
        _modelInverse = At("_MatrixMInv");
        _modelViewProjection = At("_MatrixMVP");
        _color = At("_Color");
        _ambient = At("_AmbientSH");
        _reflection = At("_ReflectionIntensity");
        _frameVectors = [.. FrameVectors.Select(At)];
        gl.UseProgram(_program);
        var scaleOffset = At("_MainTex_ST");
        gl.Uniform4(scaleOffset, 1f, 1f, 0f, 0f);
        var smoothness = lit.Definition.Defaults["_Smoothness"];
        gl.Uniform1(At("_Smoothness"), smoothness.X);
        gl.Uniform1(At("_MainTex"), 0);
        gl.UseProgram(0);

        _white = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, _white);
        var white = 0xFFFFFFFFu;
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, &white);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);

        var positions = scene.Mesh.Vertices;
        var normals = scene.Mesh.Normals;
        var interleaved = new float[positions.Length * 6];
        for (var i = 0; i < positions.Length; i++)
        {
            (interleaved[i * 6], interleaved[i * 6 + 1], interleaved[i * 6 + 2]) = (positions[i].X, positions[i].Y, positions[i].Z);
            (interleaved[i * 6 + 3], interleaved[i * 6 + 4], interleaved[i * 6 + 5]) = (normals[i].X, normals[i].Y, normals[i].Z);
        }
        var indices = scene.Mesh.Triangles.Select(i => (ushort)i).ToArray();
        _indexCount = (uint)indices.Length;
        _vertexArray = gl.GenVertexArray();
        gl.BindVertexArray(_vertexArray);
        _vertices = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vertices);
        fixed (float* p = interleaved) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(interleaved.Length * sizeof(float)), p, BufferUsageARB.StaticDraw);
        _indices = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _indices);
        fixed (ushort* p = indices) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * sizeof(ushort)), p, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray((uint)VertexAttribute.Position);
        gl.VertexAttribPointer((uint)VertexAttribute.Position, 3, VertexAttribPointerType.Float, false, 24, (void*)0);
        gl.EnableVertexAttribArray((uint)VertexAttribute.Normal);
        gl.VertexAttribPointer((uint)VertexAttribute.Normal, 3, VertexAttribPointerType.Float, false, 24, (void*)12);
        gl.BindVertexArray(0);
        GraphicsDevice.Current.InvalidateState();
    }

    static uint Link(GL gl, ShaderDefinition definition)
    {
        var defines = string.Concat(Keywords.Select(k => $"#define {k}\n"));
        uint Stage(ShaderType type, string stage)
        {
            var shader = gl.CreateShader(type);
            gl.ShaderSource(shader, $"#version 330 core\n#define {stage}\n{defines}{Instancing.Prelude}{definition.Source}");
            gl.CompileShader(shader);
            gl.GetShader(shader, ShaderParameterName.CompileStatus, out var ok);
            if (ok == 0) throw new InvalidOperationException($"raw loop, {definition.File} {stage}: {gl.GetShaderInfoLog(shader)}");
            return shader;
        }
        var program = gl.CreateProgram();
        var vertex = Stage(ShaderType.VertexShader, "VERTEX");
        var fragment = Stage(ShaderType.FragmentShader, "FRAGMENT");
        gl.AttachShader(program, vertex);
        gl.AttachShader(program, fragment);
        for (var i = 0; i < VertexAttributeNames.All.Length; i++) gl.BindAttribLocation(program, (uint)i, VertexAttributeNames.All[i]);
        gl.LinkProgram(program);
        gl.DeleteShader(vertex);
        gl.DeleteShader(fragment);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0) throw new InvalidOperationException($"raw loop, {definition.File}: {gl.GetProgramInfoLog(program)}");
        return program;
    }

    public void Draw(Camera camera)
    {
        var gl = _gl;
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        GraphicsDevice.Current.FlushPendingClear();
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.DepthMask(true);
        gl.Disable(EnableCap.Blend);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        gl.UseProgram(_program);
        for (var i = 0; i < FrameVectors.Length; i++)
        {
            var v = Shader.GetGlobalVector(FrameVectors[i]);
            gl.Uniform4(_frameVectors[i], v.X, v.Y, v.Z, v.W);
        }
        var ambient = RenderSettings.EffectiveAmbientProbe().ToShaderConstants();
        fixed (Vector4* p = ambient) gl.Uniform4(_ambient, (uint)ambient.Length, (float*)p);
        gl.Uniform1(_reflection, Shader.GetGlobalFloat("_ReflectionIntensity"));
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, _white);
        gl.BindVertexArray(_vertexArray);
        Color? lastColor = null;
        foreach (var renderer in _frontToBack)
        {
            var model = renderer.LocalToWorld;
            Matrix4x4.Invert(model, out var inverse);
            var mvp = model * viewProjection;
            var color = renderer.SharedMaterial!.Color;
            gl.UniformMatrix4(_model, 1, false, (float*)&model);
            gl.UniformMatrix4(_modelInverse, 1, false, (float*)&inverse);
            gl.UniformMatrix4(_modelViewProjection, 1, false, (float*)&mvp);
            if (color != lastColor) gl.Uniform4(_color, color.R, color.G, color.B, color.A);
            lastColor = color;
            gl.DrawElements(PrimitiveType.Triangles, _indexCount, DrawElementsType.UnsignedShort, null);
        }
        gl.BindVertexArray(0);
        GraphicsDevice.Current.InvalidateState();
    }

    public void Dispose()
    {
        _gl.DeleteProgram(_program);
        _gl.DeleteVertexArray(_vertexArray);
        _gl.DeleteBuffer(_vertices);
        _gl.DeleteBuffer(_indices);
        _gl.DeleteTexture(_white);
    }
}
