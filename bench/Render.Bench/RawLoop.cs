using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Silk.NET.OpenGL;
using Shader = KernoEngine.Graphics.Shader;

namespace KernoRender.Bench;

/// <summary>
/// The baseline: the picture the pipeline makes, drawn the way a GL programmer would write it for this scene. The
/// atmosphere into its small target, then the boxes culled against the camera's frustum (the same test as the
/// pipeline's), the boxes of each material and mesh front to back (sorted once: the camera does not move) in instanced
/// draws of up to the engine's thousand copies (their model rows and model-view-projection matrices in a vertex buffer), the hair after them, the sky last behind everything. The game's shaders are compiled straight with GL in the variants
/// the pipeline uses; each program's frame uniforms are set once per frame from the pipeline's published globals.
/// What the pipeline draws but nobody sees (the depth pre-pass, the distortion target) it leaves out: that is the
/// pipeline's own cost, printed beside the ratio pass by pass.
/// </summary>
internal sealed unsafe class RawLoop : IDisposable
{
    readonly GL _gl;
    readonly Camera _camera;
    readonly RawProgram _atmosphere, _sky;
    readonly List<(RawProgram Program, Material Material, MeshRenderer[] FrontToBack, RenderState State)> _groups = [];
    readonly Material _atmosphereMaterial, _skyMaterial;
    readonly uint _boxArray, _boxVertices, _boxIndices, _instanceModels, _triangleArray, _triangleVertices, _white, _skyTarget, _skyFramebuffer;
    readonly int _skyWidth, _skyHeight;
    readonly uint _indexCount;
    readonly Copy[] _copies = new Copy[Instancing.Capacity];

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct Copy
    {
        public Vector4 Row0, Row1, Row2;
        public Matrix4x4 Mvp;
    }

    /// <summary>Call after a pipeline frame has run, so that the globals and keywords the variants are chosen by are set.</summary>
    public RawLoop(GL gl, BenchScene scene, BoxGrid grid, int width, int height)
    {
        _gl = gl;
        _camera = scene.Camera;
        var atmosphere = scene.Feature.m_AtmosphericScatteringPass!.m_Material!;
        var skyFormat = scene.Feature.m_AtmosphericScatteringPass.m_RTDescriptor.Format;
        _atmosphereMaterial = atmosphere;
        _skyMaterial = RenderSettings.Skybox!;
        _atmosphere = new RawProgram(gl, atmosphere.Shader, Variant(atmosphere, instanced: false));
        _sky = new RawProgram(gl, _skyMaterial.Shader, Variant(_skyMaterial, instanced: false));
        var eye = scene.Camera.Transform.Position;
        var programs = new Dictionary<Shader, RawProgram>();
        // Grouped as the pipeline instances: by material and mesh (the depth-first boxes have a mesh of their own,
        // with the same triangles, so the one vertex array serves both).
        foreach (var byMaterial in grid.Renderers.GroupBy(r => (Material: r.SharedMaterials[^1]!, Mesh: r.GetComponent<MeshFilter>()!.SharedMesh)).OrderBy(g => g.Key.Material.RenderQueue))
        {
            var material = byMaterial.Key.Material;
            if (material.Shader.GetTag("LightMode") is not ("ForwardLit" or "HairOpaque")) continue;
            if (!programs.TryGetValue(material.Shader, out var program))
                programs[material.Shader] = program = new RawProgram(gl, material.Shader, Variant(material, instanced: true));
            _groups.Add((program, material, [.. byMaterial.OrderBy(r => Vector3.DistanceSquared(r.Bounds.Center, eye))], material.Shader.RenderState));
        }

        (_skyWidth, _skyHeight) = (Math.Max(16, width / 12), Math.Max(16, height / 12));
        _skyTarget = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, _skyTarget);
        var (internalFormat, format, type) = skyFormat == RenderTextureFormat.RgbPackedFloat
            ? (InternalFormat.R11fG11fB10f, PixelFormat.Rgb, PixelType.UnsignedInt10f11f11fRev)
            : (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat);
        gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)_skyWidth, (uint)_skyHeight, 0, format, type, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        _skyFramebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _skyFramebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _skyTarget, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);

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
        (_boxArray, _boxVertices) = VertexArray(gl, interleaved, 6, normals: true);
        _boxIndices = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _boxIndices);
        fixed (ushort* p = indices) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * sizeof(ushort)), p, BufferUsageARB.StaticDraw);
        _instanceModels = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instanceModels);
        for (var part = 0u; part < 7; part++)
        {
            var slot = Instancing.ModelSlot + part;
            gl.EnableVertexAttribArray(slot);
            gl.VertexAttribPointer(slot, 4, VertexAttribPointerType.Float, false, (uint)sizeof(Copy), (void*)(part * 16));
            gl.VertexAttribDivisor(slot, 1);
        }
        gl.VertexAttrib4((uint)Instancing.ColorSlot, 1f, 1f, 1f, 1f);
        // One triangle over the whole screen, counter-clockwise: the atmosphere's at depth 0, the sky's at the far plane.
        (_triangleArray, _triangleVertices) = VertexArray(gl, [-1, -1, 0, 3, -1, 0, -1, 3, 0], 3, normals: false);
        gl.BindVertexArray(0);
        GraphicsDevice.Current.InvalidateState();
    }

    /// <summary>The keywords <paramref name="material"/> draws with now: per keyword set, the one on for the material or globally.</summary>
    static IEnumerable<string> Variant(Material material, bool instanced) =>
        material.Shader.KeywordSets
            .Select(set => set.FirstOrDefault(k => k == Instancing.Keyword ? instanced && material.EnableInstancing : material.IsKeywordEnabled(k) || Shader.IsKeywordEnabled(k)))
            .OfType<string>();

    static (uint Array, uint Buffer) VertexArray(GL gl, float[] data, int stride, bool normals)
    {
        var array = gl.GenVertexArray();
        gl.BindVertexArray(array);
        var buffer = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        fixed (float* p = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * sizeof(float)), p, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray((uint)VertexAttribute.Position);
        gl.VertexAttribPointer((uint)VertexAttribute.Position, 3, VertexAttribPointerType.Float, false, (uint)(stride * sizeof(float)), (void*)0);
        if (normals)
        {
            gl.EnableVertexAttribArray((uint)VertexAttribute.Normal);
            gl.VertexAttribPointer((uint)VertexAttribute.Normal, 3, VertexAttribPointerType.Float, false, (uint)(stride * sizeof(float)), (void*)12);
        }
        return (array, buffer);
    }

    uint Texture(string name) => name == "_SkyColor" ? _skyTarget : _white;

    public void Draw()
    {
        var gl = _gl;
        var device = GraphicsDevice.Current;
        // The back buffer's waiting clear first: it puts the engine's last state back afterwards.
        device.FlushPendingClear();
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.ScissorTest);
        gl.ColorMask(true, true, true, true);

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _skyFramebuffer);
        gl.Viewport(0, 0, (uint)_skyWidth, (uint)_skyHeight);
        gl.ClearColor(0, 0, 0, 1);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        gl.Disable(EnableCap.DepthTest);
        gl.DepthMask(false);
        gl.Disable(EnableCap.CullFace);
        _atmosphere.Use(_atmosphereMaterial, Texture);
        var identity = Matrix4x4.Identity;
        gl.UniformMatrix4(_atmosphere.Location("_MatrixMVP"), 1, false, (float*)&identity);
        gl.BindVertexArray(_triangleArray);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)device.BackBufferWidth, (uint)device.BackBufferHeight);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.DepthMask(true);
        gl.BindVertexArray(_boxArray);
        var viewProjection = _camera.WorldToCameraMatrix * _camera.ProjectionMatrix;
        var frustum = new Frustum(_camera.CullingMatrix);
        foreach (var (program, material, frontToBack, state) in _groups)
        {
            if (state.Cull == CullMode.Off) gl.Disable(EnableCap.CullFace);
            else
            {
                gl.Enable(EnableCap.CullFace);
                gl.CullFace(state.Cull == CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
            }
            program.Use(material, Texture);
            var count = 0;
            foreach (var renderer in frontToBack)
            {
                if (!frustum.Intersects(renderer.Bounds)) continue;
                var m = renderer.LocalToWorld;
                _copies[count] = new Copy
                {
                    Row0 = new Vector4(m.M11, m.M21, m.M31, m.M41),
                    Row1 = new Vector4(m.M12, m.M22, m.M32, m.M42),
                    Row2 = new Vector4(m.M13, m.M23, m.M33, m.M43),
                    Mvp = m * viewProjection,
                };
                if (++count == Instancing.Capacity) Instanced(ref count);
            }
            Instanced(ref count);
        }

        gl.DepthMask(false);
        gl.Disable(EnableCap.CullFace);
        _sky.Use(_skyMaterial, Texture);
        gl.BindVertexArray(_triangleArray);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        gl.BindVertexArray(0);
        gl.DepthMask(true);
        device.InvalidateState();
    }

    void Instanced(ref int count)
    {
        if (count == 0) return;
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instanceModels);
        fixed (Copy* c = _copies) _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(count * sizeof(Copy)), c, BufferUsageARB.StreamDraw);
        _gl.DrawElementsInstanced(PrimitiveType.Triangles, _indexCount, DrawElementsType.UnsignedShort, null, (uint)count);
        count = 0;
    }

    public void Dispose()
    {
        _atmosphere.Dispose();
        _sky.Dispose();
        foreach (var program in _groups.Select(g => g.Program).Distinct()) program.Dispose();
        _gl.DeleteVertexArray(_boxArray);
        _gl.DeleteVertexArray(_triangleArray);
        _gl.DeleteBuffer(_boxVertices);
        _gl.DeleteBuffer(_boxIndices);
        _gl.DeleteBuffer(_instanceModels);
        _gl.DeleteBuffer(_triangleVertices);
        _gl.DeleteTexture(_white);
        _gl.DeleteTexture(_skyTarget);
        _gl.DeleteFramebuffer(_skyFramebuffer);
    }
}
