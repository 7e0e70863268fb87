/*
 * Draws a UIScene's quads with raw GL calls as a yardstick for the interface renderer. The
 * constructor copies the quads into an instance array, groups neighbours that share a texture into
 * runs, and prepares the program and vertex array. Draw then uploads the whole array and issues
 * one instanced call per run. Because these GL calls bypass GraphicsDevice, both the constructor
 * and Draw end by invalidating the state it tracks.
 */
using System.Runtime.InteropServices;
using KernoEngine.Core;
using KernoEngine.Graphics;
using Silk.NET.OpenGL;
using Texture = KernoEngine.Graphics.Texture;

namespace KernoEngine.Bench;

/// <summary>
/// The baseline: the scene's quads as instances in one streamed buffer, drawn by one glDrawArraysInstanced per run of
/// quads that share a texture (in drawing order, one sampler, like the interface renderer's batches).
/// </summary>
internal sealed unsafe class InstancedPath : IDisposable
{
    /// <summary>
    /// No vertex buffer holds the corners: gl_VertexID 0 to 5 picks one, and mix turns it into a
    /// point between the quad's lowest and highest corner. Pixels then become clip space: on a
    /// target 1280 wide, x = 640 gives 640 / 1280 * 2 - 1 = 0.
    /// </summary>
    const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec4 i_Rect;
        layout(location = 1) in vec4 i_UV;
        layout(location = 2) in vec4 i_Color;
        uniform vec2 u_Target;
        out vec2 v_UV;
        out vec4 v_Color;
        const vec2 corners[6] = vec2[6](vec2(0, 0), vec2(0, 1), vec2(1, 1), vec2(1, 1), vec2(1, 0), vec2(0, 0));
        void main()
        {
            vec2 c = corners[gl_VertexID];
            gl_Position = vec4(mix(i_Rect.xy, i_Rect.zw, c) / u_Target * 2.0 - 1.0, 0.0, 1.0);
            v_UV = mix(i_UV.xy, i_UV.zw, c);
            v_Color = i_Color;
        }
        """;

    const string FragmentSource = """
        #version 330 core
        uniform sampler2D u_Texture;
        in vec2 v_UV;
        in vec4 v_Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(u_Texture, v_UV) * v_Color;
        }
        """;

    /// <summary>
    /// Bytes per Instance: eight floats (32) and a four-byte colour. It must stay equal to
    /// sizeof(Instance), which sizes the upload.
    /// </summary>
    const uint Stride = 36;

    readonly GraphicsDevice _device;
    readonly Instance[] _instances;
    /// <summary>
    /// Runs follow each other without gaps and together cover _instances, in drawing order.
    /// </summary>
    readonly (Texture Texture, int Start, int Count)[] _runs;
    readonly uint _program, _vertexArray, _buffer;
    readonly int _targetLocation;

    public InstancedPath(GraphicsDevice device, UIScene scene)
    {
        _device = device;
        var quads = scene.Quads;
        _instances = [.. quads.Select(q => new Instance(q.Min.X, q.Min.Y, q.Max.X, q.Max.Y, q.UVMin.X, q.UVMin.Y, q.UVMax.X, q.UVMax.Y, q.Color))];
        var runs = new List<(Texture, int, int)>();
        // Textures A, A, B, A give the runs (A, 0, 2), (B, 2, 1) and (A, 3, 1). The later A is not
        // merged with the first, as that would change the order in which blended quads are drawn.
        // An empty scene gives no runs.
        for (int start = 0, end; start < quads.Count; start = end)
        {
            for (end = start + 1; end < quads.Count && quads[end].Texture == quads[start].Texture; end++) { }
            runs.Add((quads[start].Texture, start, end - start));
        }
        _runs = [.. runs];
        var gl = device.GL;
        _program = Link(gl);
        gl.UseProgram(_program);
        // Uniform1 writes to the program in use, so UseProgram comes first. Unit 0 matches the
        // BindTexture call in Draw.
        gl.Uniform1(gl.GetUniformLocation(_program, "u_Texture"), 0);
        _targetLocation = gl.GetUniformLocation(_program, "u_Target");
        _vertexArray = gl.GenVertexArray();
        _buffer = gl.GenBuffer();
        gl.BindVertexArray(_vertexArray);
        // A divisor of 1 advances each attribute once per quad instead of once per corner. The
        // vertex array remembers this, so Draw only has to set the pointers.
        for (var slot = 0u; slot < 3; slot++)
        {
            gl.EnableVertexAttribArray(slot);
            gl.VertexAttribDivisor(slot, 1);
        }
        gl.BindVertexArray(0);
        device.InvalidateState();
    }

    public int DrawCallsPerFrame => _runs.Length;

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
        // The timing code clears through the device just before this draw. A clear still pending
        // has to run now, or it could come after the raw draws and wipe them.
        _device.FlushPendingClear();
        _device.ApplyRenderState(RenderState.AlphaBlended);
        _device.SetScissor(null);
        gl.UseProgram(_program);
        gl.Uniform2(_targetLocation, (float)_device.TargetWidth, _device.TargetHeight);
        gl.BindVertexArray(_vertexArray);
        // VertexAttribPointer records whichever buffer is bound here, so this binding must hold
        // through the loop below.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _buffer);
        fixed (Instance* p = _instances)
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_instances.Length * sizeof(Instance)), p, BufferUsageARB.StreamDraw);
        foreach (var (texture, start, count) in _runs)
        {
            // GL 3.3 has no base instance: the run's first instance is where the attributes start reading.
            var offset = start * Stride;
            // For a run starting at instance 10 the offset is 360: corners are read from byte 360,
            // texture coordinates from 376 and colour from 392. The colour bytes are normalised,
            // so 230 reaches the shader as about 0.9.
            gl.VertexAttribPointer(0, 4, VertexAttribPointerType.Float, false, Stride, (void*)offset);
            gl.VertexAttribPointer(1, 4, VertexAttribPointerType.Float, false, Stride, (void*)(offset + 16));
            gl.VertexAttribPointer(2, 4, VertexAttribPointerType.UnsignedByte, true, Stride, (void*)(offset + 32));
            _device.BindTexture(0, texture);
            gl.DrawArraysInstanced(PrimitiveType.Triangles, 0, 6, (uint)count);
        }
        _device.InvalidateState();
    }

    public void Dispose()
    {
        var gl = _device.GL;
        gl.DeleteProgram(_program);
        gl.DeleteVertexArray(_vertexArray);
        gl.DeleteBuffer(_buffer);
    }

    /// <summary>
    /// Sequential layout keeps the fields in declared order, which the attribute offsets 0, 16 and
    /// 32 in Draw rely on.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    readonly struct Instance(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        readonly float _x0 = x0, _y0 = y0, _x1 = x1, _y1 = y1, _u0 = u0, _v0 = v0, _u1 = u1, _v1 = v1;
        readonly Color32 _color = color;
    }
}
