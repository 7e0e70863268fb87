using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace KernoWorldMaker.Geometry;

/// <summary>
/// Writes meshes as one binary glTF, a node and a mesh of one primitive each, named as the views refer to them.
/// glTF is right-handed, so x is mirrored on the way out as the importer mirrors it on the way in.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(string sceneName, IEnumerable<MeshData> meshes)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(sceneName);
        foreach (var data in meshes)
        {
            var mesh = model.CreateMesh(data.Name);
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Accessor(model, data.Positions.Select(Mirror).ToList(), DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Accessor(model, data.Normals.Select(Mirror).ToList(), DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, data.UV0.Select(FlipV).ToList(), DimensionType.VEC2));
            if (data.UV1.Count > 0)
                primitive.SetVertexAccessor("TEXCOORD_1", Accessor(model, data.UV1.Select(FlipV).ToList(), DimensionType.VEC2));
            var bytes = MemoryMarshal.AsBytes(data.Indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
            var indices = model.CreateAccessor();
            indices.SetIndexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, data.Indices.Count, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indices);
            scene.CreateNode(data.Name).Mesh = mesh;
        }
        using var stream = new MemoryStream();
        model.WriteGLB(stream);
        return stream.ToArray();
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>glTF's texture v runs down the picture; the engine's runs up.</summary>
    static Vector2 FlipV(Vector2 uv) => new(uv.X, 1 - uv.Y);

    static Accessor Accessor<T>(ModelRoot model, List<T> values, DimensionType dimension) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, bytes.Length / values.Count, BufferMode.ARRAY_BUFFER), 0, values.Count, new AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }
}
