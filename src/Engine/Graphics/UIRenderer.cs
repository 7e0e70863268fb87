using System.Numerics;
using KernoEngine.Core;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>
/// Batches interface geometry in target pixels (origin lower-left, y up) into one streamed vertex and index buffer
/// per <see cref="Begin"/>/<see cref="End"/>. Consecutive draws with the same texture, material and clip rectangle
/// become one GL draw; the clip rectangle becomes a scissor. Vertex colours are straight alpha.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    public const string DefaultShaderName = "UI/Default";

    static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    static readonly int MatrixId = Shader.PropertyToId("_MatrixMVP");

    readonly ShaderProperties _overrides = new();
    UIVertex[] _vertices = new UIVertex[4096];
    uint[] _indices = new uint[6144];
    Batch[] _batches = new Batch[64];
    int _vertexCount, _indexCount, _batchCount;
    Material? _defaultMaterial;
    GraphicsDevice? _device;
    uint _vertexArray, _vertexBuffer, _indexBuffer;
    bool _begun;
    Matrix4x4 _toClip;
    Material? _fallback, _depthTestedMaterial;

    /// <summary>GL draws issued by the last <see cref="End"/>.</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>The material of draws that pass none: the "UI/Default" shader.</summary>
    public Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.Find(DefaultShaderName) ?? Shader.CreateErrorStandIn(DefaultShaderName));

    /// <summary>
    /// The default material tested against the depth already drawn: interface geometry placed in a camera's scene,
    /// hidden where scene objects lie nearer.
    /// </summary>
    public Material DepthTestedMaterial => _depthTestedMaterial ??= new Material(DefaultMaterial)
    {
        RenderStateOverride = DefaultMaterial.Shader.RenderState with { ZTest = CompareFunction.LEqual },
    };

    /// <summary>Starts a batch for a target of this size in pixels; draws go to the device's current target.</summary>
    public void Begin(int targetWidth, int targetHeight) =>
        Begin(PixelProjection(Math.Max(1, targetWidth), Math.Max(1, targetHeight)), null);

    /// <summary>
    /// Starts a batch whose vertices <paramref name="toClip"/> takes to clip space; draws without a material of
    /// their own use <paramref name="defaultMaterial"/> (null: <see cref="DefaultMaterial"/>).
    /// </summary>
    public void Begin(Matrix4x4 toClip, Material? defaultMaterial)
    {
        if (_begun) throw new InvalidOperationException("UIRenderer.Begin called twice without End");
        _begun = true;
        _toClip = toClip;
        _fallback = defaultMaterial;
        _vertexCount = _indexCount = _batchCount = 0;
    }

    /// <summary>Adds triangles; <paramref name="indices"/> refer to <paramref name="vertices"/>. A null texture draws white.</summary>
    public void Draw(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material, RectInt? clip)
    {
        if (!_begun) throw new InvalidOperationException("UIRenderer.Draw called outside Begin/End");
        if (indices.IsEmpty) return;
        if (indices.Length % 3 != 0) throw new ArgumentException($"UIRenderer.Draw: {indices.Length} indices is not a whole number of triangles", nameof(indices));
        if (clip is { Width: <= 0 } or { Height: <= 0 }) return;
        EnsureCapacity(vertices.Length, indices.Length);
        var baseVertex = (uint)_vertexCount;
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        var target = _indices.AsSpan(_indexCount, indices.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            var index = indices[i];
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentException($"UIRenderer.Draw: index {index} is outside the {vertices.Length} vertices", nameof(indices));
            target[i] = baseVertex + (uint)index;
        }
        _vertexCount += vertices.Length;

        if (_batchCount > 0)
        {
            ref var last = ref _batches[_batchCount - 1];
            if (ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clip == clip)
            {
                last.IndexCount += indices.Length;
                _indexCount += indices.Length;
                return;
            }
        }
        if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[_batchCount++] = new Batch(texture, material, clip, _indexCount, indices.Length);
        _indexCount += indices.Length;
    }

    /// <summary>Uploads the geometry and issues one draw per batch.</summary>
    public unsafe void End()
    {
        if (!_begun) throw new InvalidOperationException("UIRenderer.End called without Begin");
        _begun = false;
        LastBatchCount = 0;
        if (_batchCount == 0) return;
        var device = GraphicsDevice.Current;
        var gl = device.GL;
        PrepareBuffers(device);
        device.BindVertexArray(_vertexArray);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vertexBuffer);
        fixed (UIVertex* v = _vertices)
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_vertexCount * UIVertex.SizeInBytes), v, BufferUsageARB.StreamDraw);
        fixed (uint* i = _indices)
            gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(_indexCount * sizeof(uint)), i, BufferUsageARB.StreamDraw);

        _overrides.SetMatrix(MatrixId, _toClip);
        for (var b = 0; b < _batchCount; b++)
        {
            ref readonly var batch = ref _batches[b];
            _overrides.SetTexture(MainTexId, batch.Texture ?? device.WhiteTexture);
            (batch.Material ?? _fallback ?? DefaultMaterial).SetPass(_overrides);
            device.SetScissor(batch.Clip);
            device.BindVertexArray(_vertexArray);
            device.DrawElements(PrimitiveType.Triangles, batch.IndexCount, DrawElementsType.UnsignedInt, batch.IndexStart * sizeof(uint), 0);
        }
        device.Stats.Vertices += _vertexCount;
        device.SetScissor(null);
        LastBatchCount = _batchCount;
        Array.Clear(_batches, 0, _batchCount);
        _batchCount = 0;
    }

    /// <summary>Maps pixels (0..width, 0..height) to clip space; z is kept small so any sane depth survives.</summary>
    public static Matrix4x4 PixelProjection(int width, int height) => new(
        2f / width, 0, 0, 0,
        0, 2f / height, 0, 0,
        0, 0, -0.0001f, 0,
        -1, -1, 0, 1);

    void EnsureCapacity(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    unsafe void PrepareBuffers(GraphicsDevice device)
    {
        if (_device is not null && !ReferenceEquals(_device, device))
        {
            if (!_device.IsDisposed) throw new InvalidOperationException("This UIRenderer belongs to another graphics device");
            _vertexArray = 0;
        }
        if (_vertexArray != 0) return;
        _device = device;
        var gl = device.GL;
        _vertexArray = gl.GenVertexArray();
        _vertexBuffer = gl.GenBuffer();
        _indexBuffer = gl.GenBuffer();
        device.BindVertexArray(_vertexArray);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vertexBuffer);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _indexBuffer);
        const uint stride = UIVertex.SizeInBytes;
        gl.EnableVertexAttribArray((uint)VertexAttribute.Position);
        gl.VertexAttribPointer((uint)VertexAttribute.Position, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray((uint)VertexAttribute.Color);
        gl.VertexAttribPointer((uint)VertexAttribute.Color, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)12);
        gl.EnableVertexAttribArray((uint)VertexAttribute.UV0);
        gl.VertexAttribPointer((uint)VertexAttribute.UV0, 4, VertexAttribPointerType.Float, false, stride, (void*)16);
    }

    public void Dispose()
    {
        var device = _device;
        var (vao, vbo, ibo) = (_vertexArray, _vertexBuffer, _indexBuffer);
        _vertexArray = _vertexBuffer = _indexBuffer = 0;
        _device = null;
        _defaultMaterial = null;
        if (device is null || vao == 0) return;
        device.Release(gl =>
        {
            device.ForgetVertexArray(vao);
            gl.DeleteVertexArray(vao);
            gl.DeleteBuffer(vbo);
            gl.DeleteBuffer(ibo);
        });
    }

    struct Batch(Texture? texture, Material? material, RectInt? clip, int indexStart, int indexCount)
    {
        public readonly Texture? Texture = texture;
        public readonly Material? Material = material;
        public readonly RectInt? Clip = clip;
        public readonly int IndexStart = indexStart;
        public int IndexCount = indexCount;
    }
}
