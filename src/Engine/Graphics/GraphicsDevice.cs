using System.Collections.Concurrent;
using KernoEngine.Core;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>
/// The GL 3.3 core device of one window. It belongs to the thread whose context is current (see <see cref="Current"/>),
/// caches the state it sets so repeated draws skip redundant calls, and counts the work it submits.
/// Code that issues raw GL calls through <see cref="GL"/> calls <see cref="InvalidateState"/> afterwards.
/// </summary>
public sealed class GraphicsDevice : IDisposable
{
    const int TextureUnits = 16;

    [ThreadStatic] static GraphicsDevice? _current;

    readonly ConcurrentQueue<Action<GL>> _releases = new();
    readonly uint[] _boundTextures = new uint[TextureUnits];
    readonly uint[] _boundSamplers = new uint[TextureUnits];
    uint _depthCompareSampler;
    InstanceBuffer? _instances;
    readonly Dictionary<string, Texture2D> _builtinTextures = [];
    readonly Dictionary<(int ShaderId, int Pass, ulong Variant), ShaderProgram> _programs = [];
    ShaderProgram? _errorProgram;
    uint _program;
    int _activeUnit = -1;
    uint _vertexArray;
    RenderState? _state;
    RectInt? _scissor;
    bool _scissorKnown;
    RectInt _viewport;
    RenderTexture? _target;
    Cubemap? _blackCubemap;
    bool _clearPending;
    Color? _pendingClearColor;
    float? _pendingClearDepth;

    public GraphicsDevice(GL gl, int backBufferWidth, int backBufferHeight)
    {
        GL = gl;
        BackBufferWidth = backBufferWidth;
        BackBufferHeight = backBufferHeight;
        Version = gl.GetStringS(StringName.Version) ?? "";
        Renderer = gl.GetStringS(StringName.Renderer) ?? "";
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        // Inputs a mesh does not provide read these constants.
        gl.VertexAttrib4((uint)VertexAttribute.Color, 1f, 1f, 1f, 1f);
        gl.VertexAttrib4((uint)VertexAttribute.Normal, 0f, 0f, 1f, 0f);
        gl.VertexAttrib4((uint)VertexAttribute.Tangent, 1f, 0f, 0f, 1f);
        _viewport = new RectInt(0, 0, backBufferWidth, backBufferHeight);
        gl.Viewport(0, 0, (uint)backBufferWidth, (uint)backBufferHeight);
    }

    public static GraphicsDevice Current => _current ?? throw new InvalidOperationException("No graphics device is current on this thread");
    public static bool HasCurrent => _current is not null;

    public GL GL { get; }
    public string Version { get; }
    public string Renderer { get; }
    public GraphicsStats Stats { get; } = new();
    public int BackBufferWidth { get; private set; }
    public int BackBufferHeight { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Width and height of what draws land in now: the bound render texture or the back buffer.</summary>
    public int TargetWidth => _target?.Width ?? BackBufferWidth;
    public int TargetHeight => _target?.Height ?? BackBufferHeight;

    /// <summary>1×1 white, the texture of draws without one.</summary>
    public Texture2D WhiteTexture => BuiltinTexture("white", new Color32(255, 255, 255));
    public Texture2D BlackTexture => BuiltinTexture("black", new Color32(0, 0, 0));
    /// <summary>What cube samplers read when given no cube map.</summary>
    public Cubemap BlackCubemap => _blackCubemap ??= new Cubemap(1, mipChain: false) { Name = "Builtin black cube" };

    /// <summary>Binds this device to the calling thread (the window makes its GL context current alongside).</summary>
    public GraphicsDevice MakeCurrent()
    {
        _current = this;
        return this;
    }

    public static void ClearCurrent() => _current = null;

    public RectInt Viewport
    {
        get => _viewport;
        set
        {
            if (value == _viewport) return;
            _viewport = value;
            GL.Viewport(value.X, value.Y, (uint)Math.Max(0, value.Width), (uint)Math.Max(0, value.Height));
        }
    }

    /// <summary>The render texture draws go to; null is the window's back buffer. Setting it resets the viewport.</summary>
    public RenderTexture? RenderTarget
    {
        get => _target;
        set
        {
            if (value is not null && value.IsDestroyed) value = null;
            _target = value;
            GL.BindFramebuffer(FramebufferTarget.Framebuffer, value?.PrepareFramebuffer(this) ?? 0);
            Viewport = new RectInt(0, 0, TargetWidth, TargetHeight);
        }
    }

    /// <summary>The window calls this when its drawable size changes.</summary>
    public void SetBackBufferSize(int width, int height)
    {
        BackBufferWidth = width;
        BackBufferHeight = height;
        if (_target is null) Viewport = new RectInt(0, 0, width, height);
    }

    /// <summary>
    /// Clears the current target, or only <paramref name="area"/> of it (target pixels, lower-left origin). A clear of
    /// the whole back buffer waits for the first draw into it, read or copy of it (see <see cref="FlushPendingClear"/>)
    /// and merges with later whole clears: a frame cleared by the host and again by its camera, with a shadow map
    /// drawn in between, then costs one clear made together with the first draws. A rasteriser that works tile by
    /// tile would otherwise write and read the whole picture once more for each clear.
    /// </summary>
    public void Clear(Color? color, float? depth = 1f, RectInt? area = null)
    {
        if (color is null && depth is null) return;
        if (_target is null && (area is null || area == new RectInt(0, 0, BackBufferWidth, BackBufferHeight)))
        {
            _pendingClearColor = color ?? _pendingClearColor;
            _pendingClearDepth = depth ?? _pendingClearDepth;
            _clearPending = true;
            return;
        }
        if (_target is null) FlushPendingClear();
        ClearNow(color, depth, area);
    }

    /// <summary>
    /// Makes a waiting clear of the back buffer now. The device does this itself before it draws into, reads or
    /// copies the back buffer, and the window before it swaps; raw GL code drawing into the back buffer calls it first.
    /// </summary>
    public void FlushPendingClear()
    {
        if (!_clearPending) return;
        _clearPending = false;
        var (color, depth) = (_pendingClearColor, _pendingClearDepth);
        (_pendingClearColor, _pendingClearDepth) = (null, null);
        // A draw may have set its scissor and state already: they are put back after the clear.
        var (state, scissor, scissorKnown) = (_state, _scissor, _scissorKnown);
        if (_target is not null) GL.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        ClearNow(color, depth, null);
        if (_target is not null) GL.BindFramebuffer(FramebufferTarget.Framebuffer, _target.PrepareFramebuffer(this));
        if (scissorKnown) SetScissor(scissor);
        if (state is { } known) ApplyRenderState(known);
    }

    void ClearNow(Color? color, float? depth, RectInt? area)
    {
        ClearBufferMask mask = 0;
        if (color is { } c)
        {
            GL.ClearColor(c.R, c.G, c.B, c.A);
            mask |= ClearBufferMask.ColorBufferBit;
        }
        if (depth is { } d)
        {
            GL.ClearDepth(d);
            mask |= ClearBufferMask.DepthBufferBit;
        }
        if (mask == 0) return;
        // Clears obey the scissor and write masks: the scissor limits it to the area, the masks are opened.
        SetScissor(area);
        GL.ColorMask(true, true, true, true);
        if (depth is not null) GL.DepthMask(true);
        _state = null;
        GL.Clear(mask);
        SetScissor(null);
    }

    public void ApplyRenderState(in RenderState state)
    {
        if (_state is { } previous && previous == state) return;
        var known = _state;
        _state = state;
        if (known?.BlendEnabled != state.BlendEnabled)
        {
            if (state.BlendEnabled) GL.Enable(EnableCap.Blend);
            else GL.Disable(EnableCap.Blend);
        }
        if (state.BlendEnabled && (known?.BlendSrc != state.BlendSrc || known?.BlendDst != state.BlendDst || known?.BlendEnabled != true))
            GL.BlendFuncSeparate(ToGL(state.BlendSrc), ToGL(state.BlendDst), BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        if (known?.ZWrite != state.ZWrite) GL.DepthMask(state.ZWrite);
        var depthTest = NeedsDepthTest(state);
        bool? knownDepthTest = known is { } k ? NeedsDepthTest(k) : null;
        if (knownDepthTest != depthTest)
        {
            if (depthTest) GL.Enable(EnableCap.DepthTest);
            else GL.Disable(EnableCap.DepthTest);
        }
        if (depthTest && (known?.ZTest != state.ZTest || knownDepthTest != true)) GL.DepthFunc(ToGL(state.ZTest));
        if (known?.Cull != state.Cull)
        {
            if (state.Cull == CullMode.Off) GL.Disable(EnableCap.CullFace);
            else
            {
                GL.Enable(EnableCap.CullFace);
                GL.CullFace(state.Cull == CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
            }
        }
    }

    // Depth writes need the depth test enabled even when every fragment passes.
    static bool NeedsDepthTest(in RenderState state) => state.ZWrite || state.ZTest != CompareFunction.Always;

    /// <summary>
    /// Swaps which winding counts as a front face, so a view mirrored by its matrices (a reflection) culls the same
    /// faces as the unmirrored one.
    /// </summary>
    public bool InvertCulling
    {
        get => _invertCulling;
        set
        {
            if (_invertCulling == value) return;
            _invertCulling = value;
            GL.FrontFace(value ? FrontFaceDirection.CW : FrontFaceDirection.Ccw);
        }
    }

    bool _invertCulling;

    /// <summary>Limits drawing to <paramref name="rect"/> in target pixels (lower-left origin); null draws everywhere.</summary>
    public void SetScissor(RectInt? rect)
    {
        if (_scissorKnown && rect == _scissor) return;
        if (rect is { } r)
        {
            if (!_scissorKnown || _scissor is null) GL.Enable(EnableCap.ScissorTest);
            GL.Scissor(r.X, r.Y, (uint)Math.Max(0, r.Width), (uint)Math.Max(0, r.Height));
        }
        else GL.Disable(EnableCap.ScissorTest);
        _scissor = rect;
        _scissorKnown = true;
    }

    internal void UseProgram(uint program)
    {
        if (_program == program) return;
        _program = program;
        GL.UseProgram(program);
    }

    internal void ForgetVertexArray(uint vertexArray)
    {
        if (_vertexArray == vertexArray) _vertexArray = 0;
    }

    internal void BindVertexArray(uint vertexArray)
    {
        if (_vertexArray == vertexArray) return;
        _vertexArray = vertexArray;
        GL.BindVertexArray(vertexArray);
    }

    /// <summary>Binds a texture (uploading pending pixels first) to a sampler unit.</summary>
    public void BindTexture(int unit, Texture? texture) => BindTexture(unit, texture, compareDepth: false);

    /// <summary>
    /// Binds a texture to a unit; with <paramref name="compareDepth"/> the unit samples it through a comparison sampler
    /// (reference at or below the stored depth, filtered over the nearest four texels, depth 1 beyond the edges), as
    /// shadow samplers read.
    /// </summary>
    internal void BindTexture(int unit, Texture? texture, bool compareDepth, bool cube = false)
    {
        if ((uint)unit >= TextureUnits) throw new ArgumentOutOfRangeException(nameof(unit), unit, $"Only {TextureUnits} texture units are used");
        if (cube)
        {
            // A cube sampler reads only cube maps; anything else reads as black rather than as a stale binding.
            if (texture is not Cubemap || texture.IsDestroyed) texture = BlackCubemap;
        }
        else
        {
            texture ??= WhiteTexture;
            if (texture.IsDestroyed) texture = WhiteTexture;
        }
        var sampler = compareDepth ? DepthCompareSampler() : 0;
        if (_boundSamplers[unit] != sampler)
        {
            _boundSamplers[unit] = sampler;
            GL.BindSampler((uint)unit, sampler);
        }
        if (_activeUnit != unit)
        {
            _activeUnit = unit;
            GL.ActiveTexture(TextureUnit.Texture0 + unit);
        }
        var handle = texture.Prepare(this);
        if (_boundTextures[unit] == handle) return;
        _boundTextures[unit] = handle;
        GL.BindTexture(texture.Target, handle);
    }

    uint DepthCompareSampler()
    {
        if (_depthCompareSampler != 0) return _depthCompareSampler;
        var gl = GL;
        _depthCompareSampler = gl.GenSampler();
        gl.SamplerParameter(_depthCompareSampler, SamplerParameterI.CompareMode, (int)TextureCompareMode.CompareRefToTexture);
        gl.SamplerParameter(_depthCompareSampler, SamplerParameterI.CompareFunc, (int)DepthFunction.Lequal);
        gl.SamplerParameter(_depthCompareSampler, SamplerParameterI.MinFilter, (int)TextureMinFilter.Linear);
        gl.SamplerParameter(_depthCompareSampler, SamplerParameterI.MagFilter, (int)TextureMagFilter.Linear);
        // Beyond the map every test passes: nothing outside the light's view is shadowed.
        gl.SamplerParameter(_depthCompareSampler, SamplerParameterI.WrapS, (int)TextureWrapMode.ClampToBorder);
        gl.SamplerParameter(_depthCompareSampler, SamplerParameterI.WrapT, (int)TextureWrapMode.ClampToBorder);
        ReadOnlySpan<float> farthest = [1f, 1f, 1f, 1f];
        gl.SamplerParameter(_depthCompareSampler, SamplerParameterF.BorderColor, farthest);
        return _depthCompareSampler;
    }

    /// <summary>A texture was bound to the active unit behind the cache (while creating or uploading one).</summary>
    internal void ActiveUnitRebound()
    {
        if (_activeUnit >= 0) _boundTextures[_activeUnit] = uint.MaxValue;
        else Array.Fill(_boundTextures, uint.MaxValue);
    }

    /// <summary>Forgets a texture handle about to be deleted or re-bound behind the cache.</summary>
    internal void ForgetTexture(uint handle)
    {
        for (var i = 0; i < TextureUnits; i++)
            if (_boundTextures[i] == handle) _boundTextures[i] = 0;
    }

    /// <summary>Draws a sub-mesh with the program and state already set (see <see cref="Material.SetPass"/>).</summary>
    public void DrawMesh(Mesh mesh, int subMesh = 0)
    {
        var draw = mesh.Prepare(this, subMesh);
        BindVertexArray(draw.VertexArray);
        DrawElements(draw.Topology, draw.IndexCount, draw.IndexType, draw.IndexOffsetBytes, mesh.VertexCount);
    }

    /// <summary>
    /// Draws one copy of a sub-mesh per model matrix in one call (at most <see cref="Instancing.Capacity"/>), each with
    /// its colour when <paramref name="colors"/> are given, with the program and state already set.
    /// </summary>
    internal void DrawMeshInstanced(Mesh mesh, int subMesh, ReadOnlySpan<System.Numerics.Matrix4x4> models, ReadOnlySpan<System.Numerics.Vector4> colors,
        in System.Numerics.Matrix4x4 viewProjection)
    {
        var draw = mesh.Prepare(this, subMesh);
        BindVertexArray(draw.VertexArray);
        _instances ??= new InstanceBuffer(GL);
        _instances.Bind(models, colors, viewProjection);
        DrawElements(draw.Topology, draw.IndexCount, draw.IndexType, draw.IndexOffsetBytes, mesh.VertexCount, models.Length);
        _instances.Unbind();
    }

    internal unsafe void DrawElements(PrimitiveType topology, int count, DrawElementsType type, int offsetBytes, int vertices, int instances = 1)
    {
        if (count <= 0 || instances <= 0) return;
        if (_clearPending && _target is null) FlushPendingClear();
        if (instances == 1) GL.DrawElements(topology, (uint)count, type, (void*)offsetBytes);
        else GL.DrawElementsInstanced(topology, (uint)count, type, (void*)offsetBytes, (uint)instances);
        Stats.DrawCalls++;
        Stats.Vertices += vertices * instances;
    }

    internal void DrawArrays(PrimitiveType topology, int first, int count)
    {
        if (count <= 0) return;
        if (_clearPending && _target is null) FlushPendingClear();
        GL.DrawArrays(topology, first, (uint)count);
        Stats.DrawCalls++;
        Stats.Vertices += count;
    }

    /// <summary>Marks every cached binding and state unknown, after raw GL calls made outside the device.</summary>
    public void InvalidateState()
    {
        _program = 0;
        GL.UseProgram(0);
        _vertexArray = 0;
        GL.BindVertexArray(0);
        Array.Fill(_boundTextures, uint.MaxValue);
        Array.Fill(_boundSamplers, uint.MaxValue);
        _activeUnit = -1;
        _state = null;
        _scissorKnown = false;
        RenderTarget = _target;
    }

    /// <summary>Reads the back buffer of the frame being drawn (call before the window swaps).</summary>
    public Texture2D CaptureFrame()
    {
        var texture = new Texture2D(BackBufferWidth, BackBufferHeight, TextureFormat.Rgba32) { Name = "Frame capture" };
        ReadBackBuffer(texture.GetPixelData(), BackBufferWidth, BackBufferHeight);
        return texture;
    }

    public void SavePng(string path)
    {
        using var frame = CaptureFrame();
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null) Directory.CreateDirectory(directory);
        File.WriteAllBytes(path, frame.EncodeToPng());
    }

    unsafe void ReadBackBuffer(Span<byte> destination, int width, int height)
    {
        FlushPendingClear();
        GL.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        GL.ReadBuffer(ReadBufferMode.Back);
        fixed (byte* p = destination)
            GL.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        GL.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _target?.PrepareFramebuffer(this) ?? 0);
    }

    /// <summary>Runs a GPU deletion now when on this device's thread, else on its next <see cref="CollectReleased"/>.</summary>
    internal void Release(Action<GL> release)
    {
        if (IsDisposed) return;
        if (ReferenceEquals(_current, this)) release(GL);
        else _releases.Enqueue(release);
    }

    const int MaxFramesInFlight = 2;
    readonly Queue<nint> _frameFences = new();

    /// <summary>
    /// Marks the end of a frame's commands and waits while more than two earlier frames are still being drawn, so a
    /// loop without vertical sync (offscreen, software drivers) cannot queue thousands of frames and stall later.
    /// </summary>
    public void EndFrame()
    {
        _frameFences.Enqueue(GL.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None));
        while (_frameFences.Count > MaxFramesInFlight)
        {
            var fence = _frameFences.Dequeue();
            GL.ClientWaitSync(fence, SyncObjectMask.Bit, ulong.MaxValue);
            GL.DeleteSync(fence);
        }
    }

    /// <summary>Deletes GPU objects released from other threads. The host calls this once per frame.</summary>
    public void CollectReleased()
    {
        while (_releases.TryDequeue(out var release)) release(GL);
    }

    /// <summary>The program of a shader pass and variant, compiled on first use; a shader that fails to compile draws magenta.</summary>
    internal ShaderProgram Program(Shader shader, ulong variant, int pass = 0)
    {
        if (_programs.TryGetValue((shader.InstanceId, pass, variant), out var program)) return program;
        program = ShaderProgram.Compile(GL, shader.Definition, pass, shader.Defines(variant), out var error);
        Stats.ProgramsCompiled++;
        if (program is null)
        {
            Log.Error(error);
            program = ErrorProgram();
        }
        _programs[(shader.InstanceId, pass, variant)] = program;
        return program;
    }

    ShaderProgram ErrorProgram()
    {
        if (_errorProgram is not null) return _errorProgram;
        var standIn = Shader.CreateErrorStandIn("Hidden/Error");
        _errorProgram = ShaderProgram.Compile(GL, standIn.Definition, 0, [], out var error)
            ?? throw new InvalidOperationException($"The built-in error shader does not compile on {Renderer}: {error}");
        return _errorProgram;
    }

    Texture2D BuiltinTexture(string name, Color32 color)
    {
        if (_builtinTextures.TryGetValue(name, out var texture)) return texture;
        texture = new Texture2D(1, 1) { Name = $"Builtin {name}" };
        texture.SetPixel(0, 0, color);
        texture.Apply();
        _builtinTextures[name] = texture;
        return texture;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        var previous = _current;
        _current = this;
        foreach (var texture in _builtinTextures.Values) texture.Dispose();
        _builtinTextures.Clear();
        _blackCubemap?.Dispose();
        foreach (var program in _programs.Values.Append(_errorProgram).Distinct())
            program?.Delete(GL);
        _programs.Clear();
        if (_depthCompareSampler != 0) GL.DeleteSampler(_depthCompareSampler);
        _instances?.Delete();
        while (_frameFences.TryDequeue(out var fence)) GL.DeleteSync(fence);
        CollectReleased();
        IsDisposed = true;
        _current = ReferenceEquals(previous, this) ? null : previous;
    }

    static BlendingFactor ToGL(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.One => BlendingFactor.One,
        BlendFactor.SrcColor => BlendingFactor.SrcColor,
        BlendFactor.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendFactor.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        BlendFactor.DstColor => BlendingFactor.DstColor,
        BlendFactor.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendFactor.DstAlpha => BlendingFactor.DstAlpha,
        BlendFactor.OneMinusDstAlpha => BlendingFactor.OneMinusDstAlpha,
        _ => throw new ArgumentOutOfRangeException(nameof(factor), factor, null),
    };

    static DepthFunction ToGL(CompareFunction function) => function switch
    {
        CompareFunction.Never => DepthFunction.Never,
        CompareFunction.Less => DepthFunction.Less,
        CompareFunction.Equal => DepthFunction.Equal,
        CompareFunction.LEqual => DepthFunction.Lequal,
        CompareFunction.Greater => DepthFunction.Greater,
        CompareFunction.NotEqual => DepthFunction.Notequal,
        CompareFunction.GEqual => DepthFunction.Gequal,
        CompareFunction.Always => DepthFunction.Always,
        _ => throw new ArgumentOutOfRangeException(nameof(function), function, null),
    };
}
