using System.Numerics;
using KernoEngine.Rendering;
using Silk.NET.OpenGL;

namespace KernoRender.Bench;

/// <summary>The baseline: one GL program, the scene's box uploaded once, one uniform upload and draw per mesh.</summary>
internal sealed unsafe class RawLoop : IDisposable
{
    const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec3 in_Position;
        layout(location = 1) in vec3 in_Normal;
        uniform mat4 u_Model;
        uniform mat4 u_ModelViewProjection;
        out vec3 v_Normal;
        void main()
        {
            v_Normal = mat3(u_Model) * in_Normal;
            gl_Position = u_ModelViewProjection * vec4(in_Position, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330 core
        uniform vec3 u_LightDirection;
        in vec3 v_Normal;
        out vec4 fragColor;
        void main() { fragColor = vec4(vec3(0.2 + max(dot(normalize(v_Normal), u_LightDirection), 0.0)), 1.0); }
        """;

    readonly GL _gl;
    readonly BenchScene _scene;
    readonly uint _program, _vertexArray, _vertices, _indices;
    readonly int _model, _modelViewProjection, _light;
    readonly uint _indexCount;

    public RawLoop(GL gl, BenchScene scene)
    {
        _gl = gl;
        _scene = scene;
        _program = Link(gl);
        _model = gl.GetUniformLocation(_program, "u_Model");
        _modelViewProjection = gl.GetUniformLocation(_program, "u_ModelViewProjection");
        _light = gl.GetUniformLocation(_program, "u_LightDirection");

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
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 24, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, 24, (void*)12);
        gl.BindVertexArray(0);
    }

    static uint Link(GL gl)
    {
        uint Stage(ShaderType type, string source)
        {
            var shader = gl.CreateShader(type);
            gl.ShaderSource(shader, source);
            gl.CompileShader(shader);
            gl.GetShader(shader, ShaderParameterName.CompileStatus, out var ok);
            if (ok == 0) throw new InvalidOperationException($"raw {type}: {gl.GetShaderInfoLog(shader)}");
            return shader;
        }
        var program = gl.CreateProgram();
        gl.AttachShader(program, Stage(ShaderType.VertexShader, VertexSource));
        gl.AttachShader(program, Stage(ShaderType.FragmentShader, FragmentSource));
        gl.LinkProgram(program);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0) throw new InvalidOperationException($"raw program: {gl.GetProgramInfoLog(program)}");
        return program;
    }

    public void Draw(Camera camera)
    {
        var gl = _gl;
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        gl.Enable(EnableCap.DepthTest);
        gl.DepthMask(true);
        gl.Disable(EnableCap.Blend);
        gl.UseProgram(_program);
        var light = Vector3.Normalize(new Vector3(0.4f, 0.8f, -0.3f));
        gl.Uniform3(_light, light.X, light.Y, light.Z);
        gl.BindVertexArray(_vertexArray);
        foreach (var renderer in _scene.Renderers)
        {
            var model = renderer.LocalToWorld;
            var mvp = model * viewProjection;
            gl.UniformMatrix4(_model, 1, false, (float*)&model);
            gl.UniformMatrix4(_modelViewProjection, 1, false, (float*)&mvp);
            gl.DrawElements(PrimitiveType.Triangles, _indexCount, DrawElementsType.UnsignedShort, null);
        }
        gl.BindVertexArray(0);
        KernoEngine.Graphics.GraphicsDevice.Current.InvalidateState();
    }

    public void Dispose()
    {
        _gl.DeleteProgram(_program);
        _gl.DeleteVertexArray(_vertexArray);
        _gl.DeleteBuffer(_vertices);
        _gl.DeleteBuffer(_indices);
    }
}
