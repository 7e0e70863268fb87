using System.Runtime.InteropServices;
using KernoEngine.Core;
using KernoEngine.Graphics;
using Silk.NET.OpenGL;

namespace KernoEngine.Bench;

/// <summary>The baseline: every quad of the scene as one instance of a single glDrawArraysInstanced call.</summary>
internal sealed unsafe class InstancedPath : IDisposable
{
    const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec4 i_Rect;
        layout(location = 1) in vec4 i_UV;
        layout(location = 2) in vec4 i_Color;
        layout(location = 3) in float i_Texture;
        uniform vec2 u_Target;
        out vec2 v_UV;
        out vec4 v_Color;
        flat out int v_Texture;
        const vec2 corners[6] = vec2[6](vec2(0, 0), vec2(0, 1), vec2(1, 1), vec2(1, 1), vec2(1, 0), vec2(0, 0));
        void main()
        {
            vec2 c = corners[gl_VertexID];
            vec2 p = i_Rect.xy + c * i_Rect.zw;
            gl_Position = vec4(p / u_Target * 2.0 - 1.0, 0.0, 1.0);
            v_UV = mix(i_UV.xy, i_UV.zw, c);
            v_Color = i_Color;
            v_Texture = int(i_Texture);
        }
        """;

    const string FragmentSource = """
        #version 330 core
        uniform sampler2D u_Texture0;
        uniform sampler2D u_Texture1;
        uniform sampler2D u_Texture2;
        in vec2 v_UV;
        in vec4 v_Color;
        flat in int v_Texture;
        out vec4 fragColor;
        void main()
        {
            vec4 t = v_Texture == 0 ? texture(u_Texture0, v_UV) : v_Texture == 1 ? texture(u_Texture1, v_UV) : texture(u_Texture2, v_UV);
            fragColor = t * v_Color;
        }
        """;

    readonly GraphicsDevice _device;
    readonly UIScene _scene;
    readonly Instance[] _instances;
    readonly uint _program, _vertexArray, _buffer;
    readonly int _targetLocation;

    public InstancedPath(GraphicsDevice device, UIScene scene)
    {
        _device = device;
        _scene = scene;
        _instances = [.. scene.Quads.Select(q => new Instance(q.Position.X, q.Position.Y, q.Size.X, q.Size.Y, q.UV.X, q.UV.Y, q.UV.Z, q.UV.W, q.Color, q.Texture))];
        var gl = device.GL;
        _program = Link(gl);
        gl.UseProgram(_program);
        for (var i = 0; i < 3; i++) gl.Uniform1(gl.GetUniformLocation(_program, $"u_Texture{i}"), i);
        _targetLocation = gl.GetUniformLocation(_program, "u_Target");
        _vertexArray = gl.GenVertexArray();
        _buffer = gl.GenBuffer();
        gl.BindVertexArray(_vertexArray);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _buffer);
        var stride = (uint)sizeof(Instance);
        Attribute(gl, 0, 4, VertexAttribPointerType.Float, false, stride, 0);
        Attribute(gl, 1, 4, VertexAttribPointerType.Float, false, stride, 16);
        Attribute(gl, 2, 4, VertexAttribPointerType.UnsignedByte, true, stride, 32);
        Attribute(gl, 3, 1, VertexAttribPointerType.Float, false, stride, 36);
        gl.BindVertexArray(0);
        device.InvalidateState();
    }

    static void Attribute(GL gl, uint slot, int components, VertexAttribPointerType type, bool normalized, uint stride, int offset)
    {
        gl.EnableVertexAttribArray(slot);
        gl.VertexAttribPointer(slot, components, type, normalized, stride, (void*)offset);
        gl.VertexAttribDivisor(slot, 1);
    }

    static uint Link(GL gl)
    {
        uint Stage(ShaderType type, string source)
        {
            var shader = gl.CreateShader(type);
            gl.ShaderSource(shader, source);
            gl.CompileShader(shader);
            gl.GetShader(shader, ShaderParameterName.CompileStatus, out var ok);
            if (ok == 0) throw new InvalidOperationException($"instanced {type}: {gl.GetShaderInfoLog(shader)}");
            return shader;
        }
        var program = gl.CreateProgram();
        gl.AttachShader(program, Stage(ShaderType.VertexShader, VertexSource));
        gl.AttachShader(program, Stage(ShaderType.FragmentShader, FragmentSource));
        gl.LinkProgram(program);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0) throw new InvalidOperationException($"instanced program: {gl.GetProgramInfoLog(program)}");
        return program;
    }

    public void Draw()
    {
        var gl = _device.GL;
        _device.FlushPendingClear();
        _device.ApplyRenderState(RenderState.AlphaBlended);
        _device.SetScissor(null);
        for (var i = 0; i < 3; i++) _device.BindTexture(i, _scene.TextureOf(i));
        gl.UseProgram(_program);
        gl.Uniform2(_targetLocation, (float)_device.TargetWidth, _device.TargetHeight);
        gl.BindVertexArray(_vertexArray);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _buffer);
        fixed (Instance* p = _instances)
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_instances.Length * sizeof(Instance)), p, BufferUsageARB.StreamDraw);
        gl.DrawArraysInstanced(PrimitiveType.Triangles, 0, 6, (uint)_instances.Length);
        _device.InvalidateState();
    }

    public void Dispose()
    {
        var gl = _device.GL;
        gl.DeleteProgram(_program);
        gl.DeleteVertexArray(_vertexArray);
        gl.DeleteBuffer(_buffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    readonly struct Instance(float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color32 color, int texture)
    {
        readonly float _x = x, _y = y, _w = w, _h = h, _u0 = u0, _v0 = v0, _u1 = u1, _v1 = v1;
        readonly Color32 _color = color;
        readonly float _texture = texture;
    }
}
