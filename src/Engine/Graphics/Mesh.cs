/*
 * Keeps a mesh's vertex streams and index lists in CPU arrays and copies them to GPU buffers when
 * a draw needs them. The stream and index setters store a copy and raise a dirty flag; Prepare
 * creates the GL objects if there are none, uploads whichever side is dirty and returns the
 * parameters of the draw call. Vertices have to be set first, because the other streams must match
 * their count and indices are checked against it. DetachGpu gives up the GL objects and raises
 * both flags, so a later Prepare rebuilds them from the arrays.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>
/// Vertex streams (positions, normals, tangents, colours, two UV sets, bone weights) and index lists per sub-mesh,
/// and the bind poses of the bones a skinned renderer moves it with.
/// Edits re-upload on the next draw; <see cref="MarkDynamic"/> hints that they happen often. A stream or index list
/// set again with the same length is copied into place, and an upload that fits the GPU buffers already made is
/// written into them, so a mesh rebuilt every frame allocates nothing.
/// </summary>
public sealed class Mesh : GraphicsResource
{
    Vector3[] _vertices = [];
    Vector3[]? _normals;
    Vector4[]? _tangents;
    Color32[]? _colors;
    Vector2[]? _uv0;
    Vector2[]? _uv1;
    BoneWeight[]? _boneWeights;
    Matrix4x4[] _bindPoses = [];
    /// <summary>
    /// Null until BoneBounds is read, and set back to null wherever vertices, bone weights or bind
    /// poses change, since the boxes are computed from all three.
    /// </summary>
    Bounds?[]? _boneBounds;
    /// <summary>
    /// Starts with one empty triangle list, in keeping with SubMeshCount, which refuses values
    /// below 1.
    /// </summary>
    readonly List<(int[] Indices, MeshTopology Topology)> _subMeshes = [([], MeshTopology.Triangles)];
    /// <summary>
    /// Null means the format follows the vertex count.
    /// </summary>
    IndexFormat? _indexFormat;
    bool _dynamic;
    /// <summary>
    /// Both flags start raised so that the first Prepare fills the buffers it has just created.
    /// </summary>
    bool _verticesDirty = true;
    bool _indicesDirty = true;
    uint _vertexArray, _vertexBuffer, _indexBuffer;
    /// <summary>
    /// The Layout.Key the vertex array was last set up for. Real keys run from 0 to 63, so -1
    /// matches none and forces the attribute setup.
    /// </summary>
    int _layoutKey = -1;
    /// <summary>
    /// The ranges and format as they stand in the index buffer. Prepare reads these, not the
    /// sub-mesh list, so a draw describes what was uploaded.
    /// </summary>
    SubMesh[] _uploadedRanges = [];
    IndexFormat _uploadedFormat;
    /// <summary>
    /// Scratch space for uploads, kept between them and replaced only by a larger array, so it may
    /// be longer than the current data.
    /// </summary>
    byte[] _staging = [];
    byte[] _indexStaging = [];
    /// <summary>
    /// Size of the storage each GL buffer has now; Upload compares new data with it.
    /// </summary>
    int _vertexBufferBytes, _indexBufferBytes;

    public Mesh(string name = "Mesh") : base(name) { }

    public int VertexCount => _vertices.Length;
    /// <summary>
    /// May be set by hand, but SetVertices recalculates it, so a custom box has to be assigned
    /// after the vertices.
    /// </summary>
    public Bounds Bounds { get; set; }
    public bool IsDynamic => _dynamic;

    /// <summary>16-bit indices unless set, or unless there are more vertices than they can address.</summary>
    public IndexFormat IndexFormat
    {
        // Indices start at 0, so 65,536 vertices still fit 16 bits (the highest index is 65,535),
        // while 65,537 switch to 32.
        get => _indexFormat ?? (_vertices.Length > ushort.MaxValue + 1 ? IndexFormat.UInt32 : IndexFormat.UInt16);
        // A change of format changes the width of each stored index, so the whole index buffer
        // must be written again.
        set { _indexFormat = value; _indicesDirty = true; }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            // Growing or shrinking works at the end of the list, so the sub-meshes that remain
            // keep their indices; new ones are empty triangle lists.
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, $"Mesh '{Name}' needs at least one sub-mesh");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(([], MeshTopology.Triangles));
            _indicesDirty = true;
        }
    }

    /// <summary>
    /// The getters return copies: a change to a returned array reaches the mesh only when the array
    /// is assigned back. An optional stream that is absent reads as empty, and assigning an empty
    /// array removes it.
    /// </summary>
    public Vector3[] Vertices { get => [.. _vertices]; set => SetVertices(value); }
    public Vector3[] Normals { get => [.. _normals ?? []]; set => SetNormals(value); }
    public Vector4[] Tangents { get => [.. _tangents ?? []]; set => SetTangents(value); }
    public Color32[] Colors32 { get => [.. _colors ?? []]; set => SetColors(value); }
    public Vector2[] UV { get => [.. _uv0 ?? []]; set => SetUVs(0, value); }
    public Vector2[] UV2 { get => [.. _uv1 ?? []]; set => SetUVs(1, value); }
    /// <summary>
    /// Covers sub-mesh 0 alone; the getter returns its indices whatever their topology.
    /// </summary>
    public int[] Triangles { get => GetIndices(0); set => SetTriangles(value, 0); }
    public BoneWeight[] BoneWeights { get => [.. _boneWeights ?? []]; set => SetBoneWeights(value); }

    /// <summary>Per bone, the inverse of its local-to-mesh matrix at the time the mesh was bound to the skeleton.</summary>
    public Matrix4x4[] BindPoses
    {
        get => [.. _bindPoses];
        set
        {
            // No dirty flag is needed, since bind poses are not part of the vertex buffer.
            _bindPoses = [.. value];
            _boneBounds = null;
        }
    }

    /// <summary>
    /// These spans view the live arrays without copying, and an absent stream gives an empty span.
    /// Setting a stream again with the same length overwrites the values a held span shows; a
    /// different length leaves that span on the old array.
    /// </summary>
    internal ReadOnlySpan<Matrix4x4> BindPoseSpan => _bindPoses;
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UVSpan => _uv0;
    internal ReadOnlySpan<int> IndexSpan(int subMesh) => _subMeshes[subMesh].Indices;
    internal bool HasBoneWeights => _boneWeights is not null;

    /// <summary>
    /// Raises no dirty flag: the next upload reads the setting, to choose the usage hint and to
    /// allow writing in place.
    /// </summary>
    public void MarkDynamic() => _dynamic = true;

    /// <summary>
    /// Other streams keep their old length when the count changes, and UploadVertices reads them by
    /// vertex number, so set them again before the next draw.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        var resized = vertices.Length != _vertices.Length;
        _vertices = Reuse(_vertices, vertices);
        _verticesDirty = true;
        // Without an explicit format, a new vertex count can move the mesh between 16-bit and
        // 32-bit indices, so the indices are uploaded again too.
        _indicesDirty |= _indexFormat is null && resized;
        _boneBounds = null;
        RecalculateBounds();
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals) => _normals = Stream(_normals, normals, "normals");
    public void SetTangents(ReadOnlySpan<Vector4> tangents) => _tangents = Stream(_tangents, tangents, "tangents");
    public void SetColors(ReadOnlySpan<Color32> colors) => _colors = Stream(_colors, colors, "colours");

    /// <summary>
    /// Converts into a new array on each call; the Color32 overload copies straight into the
    /// stream.
    /// </summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        var converted = new Color32[colors.Length];
        for (var i = 0; i < colors.Length; i++) converted[i] = colors[i];
        SetColors(converted);
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        switch (channel)
        {
            case 0: _uv0 = Stream(_uv0, uvs, "UV0"); break;
            case 1: _uv1 = Stream(_uv1, uvs, "UV1"); break;
            default: throw new ArgumentOutOfRangeException(nameof(channel), channel, $"Mesh '{Name}' has UV channels 0 and 1");
        }
    }

    /// <summary>
    /// Shared path of the optional streams: an empty span yields null, which removes the stream
    /// from the vertex layout, and any other length must equal the vertex count. A mismatch throws
    /// before the caller's assignment, so the old stream stays.
    /// </summary>
    T[]? Stream<T>(T[]? current, ReadOnlySpan<T> values, string what)
    {
        _verticesDirty = true;
        if (values.IsEmpty) return null;
        if (values.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {values.Length} {what} for {_vertices.Length} vertices");
        return Reuse(current, values);
    }

    /// <summary>The values in <paramref name="current"/> when it has their length (no reader ever holds it: getters copy), else in a new array.</summary>
    static T[] Reuse<T>(T[]? current, ReadOnlySpan<T> values)
    {
        if (current is null || current.Length != values.Length) return values.ToArray();
        values.CopyTo(current);
        return current;
    }

    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights)
    {
        // All four slots are checked, even those of zero weight, because WriteBoneWeight stores
        // each index as a single byte. The cast to uint turns a negative index into a huge one, so
        // one comparison covers both ends. Checking before storing keeps the old weights when an
        // index is refused.
        foreach (var weight in weights)
            for (var slot = 0; slot < 4; slot++)
                if ((uint)weight.BoneIndex(slot) > BoneWeight.MaxBoneIndex)
                    throw new ArgumentException($"Mesh '{Name}': bone index {weight.BoneIndex(slot)} is outside 0..{BoneWeight.MaxBoneIndex}");
        _boneWeights = Stream(_boneWeights, weights, "bone weights");
        _boneBounds = null;
    }

    /// <summary>
    /// Per bone, the box in the bone's own space around the vertices it moves (null for a bone moving none): moved
    /// by the posed bones, these boxes bound the posed mesh.
    /// </summary>
    internal ReadOnlySpan<Bounds?> BoneBounds => _boneBounds ??= ComputeBoneBounds();

    /// <summary>
    /// Puts each vertex into the box of every bone that moves it, so a vertex with two weighted
    /// bones widens two boxes. Without bone weights all the boxes stay null.
    /// </summary>
    Bounds?[] ComputeBoneBounds()
    {
        var boxes = new Bounds?[_bindPoses.Length];
        if (_boneWeights is null) return boxes;
        for (var v = 0; v < _vertices.Length; v++)
            for (var slot = 0; slot < 4; slot++)
            {
                var bone = _boneWeights[v].BoneIndex(slot);
                // A slot without weight does not move the vertex, and a bone beyond the bind poses
                // has no box to widen.
                if (_boneWeights[v].Weight(slot) <= 0 || bone >= boxes.Length) continue;
                var local = Vector3.Transform(_vertices[v], _bindPoses[bone]);
                // The first vertex starts a box of zero size at its own position; starting from a
                // default box would pull the bone's origin in.
                boxes[bone] = boxes[bone] is { } box ? box.Encapsulate(local) : new Bounds(local, Vector3.Zero);
            }
        return boxes;
    }

    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {triangles.Length} triangle indices is not a multiple of 3");
        SetIndices(triangles, MeshTopology.Triangles, subMesh);
    }

    /// <summary>
    /// Indices are checked against the vertices present now, so set the vertices first. Both checks
    /// run before the list is stored, so a refused call leaves the sub-mesh as it was.
    /// </summary>
    public void SetIndices(ReadOnlySpan<int> indices, MeshTopology topology, int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has {_subMeshes.Count} sub-meshes");
        foreach (var index in indices)
            if ((uint)index >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': index {index} is outside the {_vertices.Length} vertices");
        _subMeshes[subMesh] = (Reuse(_subMeshes[subMesh].Indices, indices), topology);
        _indicesDirty = true;
    }

    public int[] GetIndices(int subMesh) => [.. _subMeshes[subMesh].Indices];
    public MeshTopology GetTopology(int subMesh) => _subMeshes[subMesh].Topology;

    /// <summary>
    /// Start and count are in indices, not bytes, and follow the order in which UploadIndices packs
    /// the lists: with lists of 6 and 3 indices, sub-mesh 1 starts at 6 and has 3.
    /// </summary>
    public SubMesh GetSubMesh(int subMesh)
    {
        var start = 0;
        for (var i = 0; i < subMesh; i++) start += _subMeshes[i].Indices.Length;
        return new SubMesh(start, _subMeshes[subMesh].Indices.Length, _subMeshes[subMesh].Topology);
    }

    /// <summary>
    /// Keeps the index format, the dynamic setting and the GPU objects; the next draw uploads the
    /// emptied data.
    /// </summary>
    public void Clear()
    {
        DropStreams();
        // DropStreams leaves no sub-mesh at all, so the one that a mesh needs is put back.
        _subMeshes.Add(([], MeshTopology.Triangles));
        _verticesDirty = _indicesDirty = true;
        Bounds = default;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        // Starting from the first vertex and not from zero keeps the origin out of the box of a
        // mesh that lies away from it.
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles of every sub-mesh.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var (indices, topology) in _subMeshes)
        {
            if (topology != MeshTopology.Triangles) continue;
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                // The cross product is twice the triangle's area long, so adding it unnormalised
                // gives the weighting by area: a right triangle with legs of 1 adds a vector of
                // length 1, one with legs of 2 adds length 4. Its direction follows the winding
                // order.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        // A vertex in no triangle, or whose sums cancel out, has length zero and cannot be
        // normalised without yielding NaN, so it points up.
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        SetNormals(normals);
    }

    /// <summary>
    /// Returns what the draw call needs, with the vertex array bound on the device. The sub-mesh is
    /// checked after the uploads because they refresh the ranges it is checked against.
    /// </summary>
    internal MeshDraw Prepare(GraphicsDevice device, int subMesh)
    {
        AttachDevice();
        var gl = device.GL;
        if (_vertexArray == 0)
        {
            _vertexArray = gl.GenVertexArray();
            _vertexBuffer = gl.GenBuffer();
            _indexBuffer = gl.GenBuffer();
        }
        // Must come before the uploads: GL records both the attribute pointers and the element
        // buffer binding in the bound vertex array.
        device.BindVertexArray(_vertexArray);
        if (_verticesDirty) UploadVertices(gl);
        if (_indicesDirty) UploadIndices(gl);
        if ((uint)subMesh >= (uint)_uploadedRanges.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has {_uploadedRanges.Length} sub-meshes");
        var range = _uploadedRanges[subMesh];
        var indexSize = _uploadedFormat == IndexFormat.UInt16 ? 2 : 4;
        // The offset handed to GL is in bytes: a range starting at index 6 lies at 12 with 16-bit
        // indices and at 24 with 32-bit ones.
        return new MeshDraw(_vertexArray, range.Topology.ToGL(), range.IndexCount,
            _uploadedFormat == IndexFormat.UInt16 ? DrawElementsType.UnsignedShort : DrawElementsType.UnsignedInt, range.IndexStart * indexSize);
    }

    /// <summary>
    /// Interleaves the streams that are present into one record per vertex, at the offsets Layout
    /// gives, then uploads the records in one piece.
    /// </summary>
    void UploadVertices(GL gl)
    {
        _verticesDirty = false;
        var layout = new Layout(_normals is not null, _tangents is not null, _colors is not null, _uv0 is not null, _uv1 is not null, _boneWeights is not null);
        var count = _vertices.Length;
        var size = layout.Stride * count;
        if (_staging.Length < size) _staging = new byte[size];
        var bytes = _staging.AsSpan(0, size);
        for (var i = 0; i < count; i++)
        {
            var vertex = bytes.Slice(i * layout.Stride, layout.Stride);
            MemoryMarshal.Write(vertex, in _vertices[i]);
            if (_normals is not null) MemoryMarshal.Write(vertex[layout.Normal..], in _normals[i]);
            if (_tangents is not null) MemoryMarshal.Write(vertex[layout.Tangent..], in _tangents[i]);
            if (_colors is not null) MemoryMarshal.Write(vertex[layout.Color..], in _colors[i]);
            if (_uv0 is not null) MemoryMarshal.Write(vertex[layout.UV0..], in _uv0[i]);
            if (_uv1 is not null) MemoryMarshal.Write(vertex[layout.UV1..], in _uv1[i]);
            if (_boneWeights is not null) WriteBoneWeight(vertex[layout.Bones..], _boneWeights[i]);
        }
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vertexBuffer);
        _vertexBufferBytes = Upload(gl, BufferTargetARB.ArrayBuffer, bytes, _vertexBufferBytes);
        // The pointers depend on the layout and the buffer's name, not on its storage, so new
        // vertex data with the same streams needs no new setup.
        if (layout.Key == _layoutKey) return;
        _layoutKey = layout.Key;
        var stride = (uint)layout.Stride;
        Attribute(gl, VertexAttribute.Position, true, 3, VertexAttribPointerType.Float, false, stride, 0);
        Attribute(gl, VertexAttribute.Normal, layout.HasNormal, 3, VertexAttribPointerType.Float, false, stride, layout.Normal);
        Attribute(gl, VertexAttribute.Tangent, layout.HasTangent, 4, VertexAttribPointerType.Float, false, stride, layout.Tangent);
        // Normalised, so a byte of 255 reaches the shader as 1.0; the bone indices below are not,
        // so index 3 arrives as 3.0.
        Attribute(gl, VertexAttribute.Color, layout.HasColor, 4, VertexAttribPointerType.UnsignedByte, true, stride, layout.Color);
        Attribute(gl, VertexAttribute.UV0, layout.HasUV0, 2, VertexAttribPointerType.Float, false, stride, layout.UV0);
        Attribute(gl, VertexAttribute.UV1, layout.HasUV1, 2, VertexAttribPointerType.Float, false, stride, layout.UV1);
        Attribute(gl, VertexAttribute.BoneWeights, layout.HasBones, 4, VertexAttribPointerType.Float, false, stride, layout.Bones);
        // The four index bytes follow the four float weights, which take 16 bytes.
        Attribute(gl, VertexAttribute.BoneIndices, layout.HasBones, 4, VertexAttribPointerType.UnsignedByte, false, stride, layout.Bones + 16);
    }

    /// <summary>
    /// Writes the 20 bytes that Layout reserves: four floats, then one byte per bone index.
    /// </summary>
    static void WriteBoneWeight(Span<byte> at, in BoneWeight weight)
    {
        MemoryMarshal.Write(at, new Vector4(weight.Weight0, weight.Weight1, weight.Weight2, weight.Weight3));
        at[16] = (byte)weight.BoneIndex0;
        at[17] = (byte)weight.BoneIndex1;
        at[18] = (byte)weight.BoneIndex2;
        at[19] = (byte)weight.BoneIndex3;
    }

    static unsafe void Attribute(GL gl, VertexAttribute slot, bool present, int components, VertexAttribPointerType type, bool normalized, uint stride, int offset)
    {
        // Slots of missing streams are switched off, because an earlier layout of the same vertex
        // array may have left them on.
        if (!present)
        {
            gl.DisableVertexAttribArray((uint)slot);
            return;
        }
        gl.EnableVertexAttribArray((uint)slot);
        // The last argument is a byte offset into the buffer bound as the array buffer, so that
        // buffer must be bound before this call.
        gl.VertexAttribPointer((uint)slot, components, type, normalized, stride, (void*)offset);
    }

    /// <summary>
    /// Packs the lists of all sub-meshes one after another into a single buffer and records where
    /// each begins.
    /// </summary>
    void UploadIndices(GL gl)
    {
        _indicesDirty = false;
        var format = IndexFormat;
        // Reached only when 16 bits were asked for explicitly, since the automatic choice moves to
        // 32 in time.
        if (format == IndexFormat.UInt16 && _vertices.Length > ushort.MaxValue + 1)
            throw new InvalidOperationException($"Mesh '{Name}' has {_vertices.Length} vertices, more than 16-bit indices can address");
        var total = 0;
        foreach (var (indices, _) in _subMeshes) total += indices.Length;
        var indexSize = format == IndexFormat.UInt16 ? 2 : 4;
        if (_indexStaging.Length < total * indexSize) _indexStaging = new byte[total * indexSize];
        var data = _indexStaging.AsSpan(0, total * indexSize);
        if (_uploadedRanges.Length != _subMeshes.Count) _uploadedRanges = new SubMesh[_subMeshes.Count];
        var at = 0;
        for (var s = 0; s < _subMeshes.Count; s++)
        {
            var (indices, topology) = _subMeshes[s];
            _uploadedRanges[s] = new SubMesh(at, indices.Length, topology);
            if (format == IndexFormat.UInt16)
            {
                var target = MemoryMarshal.Cast<byte, ushort>(data[(at * 2)..]);
                for (var i = 0; i < indices.Length; i++) target[i] = (ushort)indices[i];
            }
            else MemoryMarshal.Cast<int, byte>(indices).CopyTo(data[(at * 4)..]);
            at += indices.Length;
        }
        _uploadedFormat = format;
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _indexBuffer);
        _indexBufferBytes = Upload(gl, BufferTargetARB.ElementArrayBuffer, data, _indexBufferBytes);
    }

    /// <summary>
    /// Writes <paramref name="data"/> into the bound buffer: into the storage it has when a dynamic mesh's data fits,
    /// else into new storage. Returns the buffer's size in bytes.
    /// </summary>
    unsafe int Upload(GL gl, BufferTargetARB target, ReadOnlySpan<byte> data, int capacity)
    {
        // With 4,800 bytes of storage, 3,200 bytes of dynamic data are written at the front and
        // 4,800 is returned, so a later upload can still use the full size. Static or empty data
        // goes to BufferData, and the size becomes the data's length.
        fixed (byte* p = data)
        {
            if (_dynamic && data.Length <= capacity && data.Length > 0)
            {
                gl.BufferSubData(target, 0, (nuint)data.Length, p);
                return capacity;
            }
            gl.BufferData(target, (nuint)data.Length, p, _dynamic ? BufferUsageARB.DynamicDraw : BufferUsageARB.StaticDraw);
        }
        return data.Length;
    }

    /// <summary>
    /// Resets the fields at once and returns the deletion as an action to run with a GL; the action
    /// works on local copies because the fields are zero by then. Null means there is nothing to
    /// delete.
    /// </summary>
    protected override Action<GL>? DetachGpu()
    {
        var (vao, vbo, ibo) = (_vertexArray, _vertexBuffer, _indexBuffer);
        var device = Device;
        _vertexArray = _vertexBuffer = _indexBuffer = 0;
        _layoutKey = -1;
        _vertexBufferBytes = _indexBufferBytes = 0;
        _verticesDirty = _indicesDirty = true;
        if (vao == 0 || device is null) return null;
        return gl =>
        {
            // Done before the deletion, since GL may give the same number to a later vertex array.
            device.ForgetVertexArray(vao);
            gl.DeleteVertexArray(vao);
            gl.DeleteBuffer(vbo);
            gl.DeleteBuffer(ibo);
        };
    }

    protected override void ReleaseManaged()
    {
        DropStreams();
        _staging = [];
        _indexStaging = [];
    }

    /// <summary>
    /// Also empties the sub-mesh list, below the minimum of one; Clear adds one back, while
    /// ReleaseManaged leaves it empty.
    /// </summary>
    void DropStreams()
    {
        _vertices = [];
        _normals = null;
        _tangents = null;
        _colors = null;
        _uv0 = _uv1 = null;
        _boneWeights = null;
        _bindPoses = [];
        _boneBounds = null;
        _subMeshes.Clear();
    }

    /// <summary>
    /// Byte offsets of the streams within one interleaved vertex. Positions take the first 12
    /// bytes; with normals and UV0 alone, normals lie at 12, UV0 at 24 and the stride is 32. A
    /// missing stream takes no room, so its offset equals that of the next and is not used.
    /// </summary>
    readonly struct Layout
    {
        public Layout(bool normal, bool tangent, bool color, bool uv0, bool uv1, bool bones)
        {
            (HasNormal, HasTangent, HasColor, HasUV0, HasUV1, HasBones) = (normal, tangent, color, uv0, uv1, bones);
            var at = 12;
            Normal = at; if (normal) at += 12;
            Tangent = at; if (tangent) at += 16;
            Color = at; if (color) at += 4;
            UV0 = at; if (uv0) at += 8;
            UV1 = at; if (uv1) at += 8;
            Bones = at; if (bones) at += 20;
            Stride = at;
        }

        public bool HasNormal { get; }
        public bool HasTangent { get; }
        public bool HasColor { get; }
        public bool HasUV0 { get; }
        public bool HasUV1 { get; }
        public bool HasBones { get; }
        public int Normal { get; }
        public int Tangent { get; }
        public int Color { get; }
        public int UV0 { get; }
        public int UV1 { get; }
        public int Bones { get; }
        public int Stride { get; }
        /// <summary>
        /// One bit per optional stream, so equal keys mean equal offsets and stride; normals with
        /// UV0 give 1 + 8 = 9.
        /// </summary>
        public int Key => (HasNormal ? 1 : 0) | (HasTangent ? 2 : 0) | (HasColor ? 4 : 0) | (HasUV0 ? 8 : 0) | (HasUV1 ? 16 : 0) | (HasBones ? 32 : 0);
    }
}
