/*
 * Copies the live particles of several systems into flat arrays once, then moves and draws them
 * itself with plain GL calls. The constructor takes the snapshot and builds the program, the
 * vertex array and the two buffers. Each Frame integrates on the CPU, fills the instance array and
 * hands over to Draw, which uploads it and issues one instanced draw. Index i means the same
 * particle in all the per-particle arrays, while gravity is kept per system and reached through
 * _system. The constructor and Draw change GL state without the engine's GraphicsDevice, so both
 * end by invalidating what it remembers.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Particles;
using KernoEngine.Rendering;
using Silk.NET.OpenGL;

namespace KernoParticles.Bench;

/// <summary>
/// What a programmer would write by hand for the same picture: every particle of every system in one set of
/// arrays, integrated as the systems do it (age, gravity into velocity, velocity into position), written as one
/// instance per particle (world centre, size, colour) and drawn in one instanced GL draw of a quad that the vertex
/// shader turns to face the camera, added to the picture with the same premultiplied blend.
/// </summary>
internal sealed unsafe class RawParticles : IDisposable
{
    /// <summary>
    /// Corners run from -0.5 to 0.5, so a_Center.w is the full width of the quad: a size of 2 puts
    /// the corners 1 unit out along each axis. A size of 0 folds all corners onto the centre and
    /// nothing is rasterised.
    /// </summary>
    const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec2 a_Corner;
        layout(location = 1) in vec4 a_Center;
        layout(location = 2) in vec4 a_Color;
        uniform mat4 u_ViewProjection;
        uniform vec3 u_Right;
        uniform vec3 u_Up;
        out vec4 v_Color;
        void main()
        {
            v_Color = a_Color;
            gl_Position = u_ViewProjection * vec4(a_Center.xyz + (u_Right * a_Corner.x + u_Up * a_Corner.y) * a_Center.w, 1.0);
        }
        """;

    /// <summary>
    /// Colour is multiplied by its alpha and the alpha written is 0. With the blend set in Draw the
    /// factor on the existing picture is then 1 - 0 = 1, so particles purely add: a channel of 0.8
    /// at alpha 0.5 adds 0.4.
    /// </summary>
    const string FragmentSource = """
        #version 330 core
        in vec4 v_Color;
        out vec4 fragColor;
        void main() { fragColor = vec4(v_Color.rgb * v_Color.a, 0.0); }
        """;

    /// <summary>
    /// This is the vertex format the GPU reads, so order and size matter: Center takes 12 bytes and
    /// Size 4, read together as one vec4 at offset 0, and Color follows at offset 16. Change a
    /// field and the attribute pointers in the constructor must change with it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Instance
    {
        public Vector3 Center;
        public float Size;
        public Color32 Color;
    }

    readonly GL _gl;
    readonly Camera _camera;
    readonly uint _program, _array, _quad, _instances;
    readonly int _viewProjectionAt, _rightAt, _upAt;
    readonly Vector3[] _position, _velocity;
    readonly float[] _age, _lifetime, _size;
    readonly Color32[] _color;
    readonly Vector3[] _gravity;
    /// <summary>
    /// For each particle, the index of its system in _gravity.
    /// </summary>
    readonly int[] _system;
    readonly Instance[] _written;

    /// <summary>Takes over the live particles of <paramref name="systems"/> as they are now, moved to the world.</summary>
    public RawParticles(GL gl, Camera camera, ParticleSystem[] systems)
    {
        (_gl, _camera) = (gl, camera);
        var count = systems.Sum(s => s.ParticleCount);
        (_position, _velocity, _gravity) = (new Vector3[count], new Vector3[count], new Vector3[systems.Length]);
        (_age, _lifetime, _size, _color, _system, _written) = (new float[count], new float[count], new float[count], new Color32[count], new int[count], new Instance[count]);
        // Runs on across systems, so each system fills one contiguous block: with 3 and 2
        // particles the blocks are 0 to 2 and 3 to 4.
        var at = 0;
        for (var s = 0; s < systems.Length; s++)
        {
            var particles = new ParticleSystem.Particle[systems[s].ParticleCount];
            systems[s].GetParticles(particles);
            // Only the position of the transform is added, which maps local to world for systems
            // that are neither rotated nor scaled.
            var offset = systems[s].Transform.Position;
            // Evaluated once at time 0 and then held constant for the whole run.
            _gravity[s] = new Vector3(0, -ParticleSystem.Gravity * systems[s].Main.GravityModifier.Evaluate(0), 0);
            foreach (var p in particles)
            {
                (_position[at], _velocity[at], _age[at], _lifetime[at]) = (p.Position + offset, p.Velocity, p.StartLifetime - p.RemainingLifetime, p.StartLifetime);
                (_size[at], _color[at], _system[at]) = (p.GetCurrentSize(systems[s]), p.GetCurrentColor(systems[s]), s);
                at++;
            }
        }

        // Attribute locations are fixed in the shader source, but uniform locations are only known
        // after linking, so the program comes first.
        _program = Program(gl);
        (_viewProjectionAt, _rightAt, _upAt) = (gl.GetUniformLocation(_program, "u_ViewProjection"), gl.GetUniformLocation(_program, "u_Right"), gl.GetUniformLocation(_program, "u_Up"));
        _array = gl.GenVertexArray();
        gl.BindVertexArray(_array);
        _quad = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _quad);
        // Two triangles of three corners each, six vertices in all, matching the vertex count in
        // the draw call.
        ReadOnlySpan<float> corners = [-0.5f, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f, -0.5f, -0.5f, 0.5f, 0.5f, -0.5f, 0.5f];
        fixed (float* c = corners) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(corners.Length * sizeof(float)), c, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, 8, (void*)0);
        _instances = gl.GenBuffer();
        // VertexAttribPointer records whichever array buffer is bound at that moment, so the
        // instance buffer must be bound before attributes 1 and 2 are described.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instances);
        // Null data only reserves the space; Draw fills the same number of bytes each frame.
        gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(count * sizeof(Instance)), null, BufferUsageARB.StreamDraw);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 4, VertexAttribPointerType.Float, false, (uint)sizeof(Instance), (void*)0);
        // A divisor of 1 moves the attribute on once per instance instead of once per vertex, so
        // all six corners share one centre, size and colour.
        gl.VertexAttribDivisor(1, 1);
        gl.EnableVertexAttribArray(2);
        // Normalised, so bytes 0 to 255 reach the shader as 0 to 1.
        gl.VertexAttribPointer(2, 4, VertexAttribPointerType.UnsignedByte, true, (uint)sizeof(Instance), (void*)16);
        gl.VertexAttribDivisor(2, 1);
        gl.BindVertexArray(0);
        GraphicsDevice.Current.InvalidateState();
    }

    public int Count => _position.Length;

    /// <summary>One frame: the particles advance by <paramref name="dt"/> and are drawn.</summary>
    public void Frame(float dt)
    {
        for (var i = 0; i < _position.Length; i++)
        {
            _age[i] += dt;
            // Velocity is updated first and the new value moves the particle. From rest with
            // gravity -9.81 and dt 0.02, velocity becomes -0.1962 and the position drops by
            // 0.003924 in the same frame.
            var velocity = _velocity[i] += _gravity[_system[i]] * dt;
            _position[i] += velocity * dt;
            // A particle past its lifetime stays in the arrays and is drawn at size 0, so the
            // instance count and upload size never change.
            _written[i] = new Instance { Center = _position[i], Size = _age[i] < _lifetime[i] ? _size[i] : 0, Color = _color[i] };
        }
        Draw();
    }

    void Draw()
    {
        var gl = _gl;
        var device = GraphicsDevice.Current;
        // Comes before the raw calls so that a clear the device still has pending cannot land on
        // top of the particles.
        device.FlushPendingClear();
        gl.ClearColor(0, 0, 0, 1);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        // Particles are tested against depth but do not write it, so overlapping ones all add to
        // the picture instead of hiding each other.
        gl.DepthMask(false);
        gl.Enable(EnableCap.Blend);
        gl.BlendFuncSeparate(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        gl.UseProgram(_program);
        var view = _camera.WorldToCameraMatrix;
        var viewProjection = view * _camera.ProjectionMatrix;
        // System.Numerics stores rows and multiplies row vectors, hence view before projection.
        // Passed without transposing, GL reads those rows as columns, which suits the
        // matrix-times-vector order in the shader.
        gl.UniformMatrix4(_viewProjectionAt, 1, false, (float*)&viewProjection);
        // In a row-vector view matrix the first column holds the camera's right axis in world
        // space and the second its up axis.
        gl.Uniform3(_rightAt, view.M11, view.M21, view.M31);
        gl.Uniform3(_upAt, view.M12, view.M22, view.M32);
        gl.BindVertexArray(_array);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instances);
        fixed (Instance* p = _written) gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(_written.Length * sizeof(Instance)), p);
        gl.DrawArraysInstanced(PrimitiveType.Triangles, 0, 6, (uint)_written.Length);
        gl.BindVertexArray(0);
        // Depth clears obey the depth mask, so leaving it off would make the next depth clear do
        // nothing.
        gl.DepthMask(true);
        device.InvalidateState();
    }

    static uint Program(GL gl)
    {
        // Compiles one stage, and turns a failed compile into an exception that carries the
        // driver's log.
        uint Stage(ShaderType type, string source)
        {
            var id = gl.CreateShader(type);
            gl.ShaderSource(id, source);
            gl.CompileShader(id);
            gl.GetShader(id, ShaderParameterName.CompileStatus, out var ok);
            if (ok == 0) throw new InvalidOperationException($"raw particles {type}: {gl.GetShaderInfoLog(id)}");
            return id;
        }
        var program = gl.CreateProgram();
        var (vertex, fragment) = (Stage(ShaderType.VertexShader, VertexSource), Stage(ShaderType.FragmentShader, FragmentSource));
        gl.AttachShader(program, vertex);
        gl.AttachShader(program, fragment);
        gl.LinkProgram(program);
        // A shader deleted while attached is only marked, and GL frees it together with the
        // program.
        gl.DeleteShader(vertex);
        gl.DeleteShader(fragment);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0) throw new InvalidOperationException($"raw particles: {gl.GetProgramInfoLog(program)}");
        return program;
    }

    public void Dispose()
    {
        _gl.DeleteBuffer(_quad);
        _gl.DeleteBuffer(_instances);
        _gl.DeleteVertexArray(_array);
        _gl.DeleteProgram(_program);
    }
}
