/*
 * Converts a Mesh to bytes and back. Encode writes a 16-byte header, the vertex streams and then
 * the sub-meshes; Decode reads them in the same order, so a change to one side must be matched in
 * the other. Nothing in the data marks where a stream starts: its position follows from the flags
 * and the vertex count, and ReadArray moves one shared span forward past each block. Sizes are
 * checked before arrays are allocated, and leftover bytes are an error.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>
/// The binary mesh form of archive entries (little-endian):
/// <code>
/// "KMSH" | u16 version (1) | u16 streams (1 normals, 2 tangents, 4 colours, 8 UV0, 16 UV1, 32 bones) | u32 vertices | u32 sub-meshes
/// positions (3 floats each), then each present stream in flag order (3, 4 floats, 4 bytes RGBA, 2, 2 floats; bones:
/// per vertex four pairs of i32 bone index and f32 weight, then u32 bind poses and 16 floats each)
/// per sub-mesh: u8 topology | u32 index count | u32 indices
/// </code>
/// </summary>
public static class MeshEncoding
{
    static ReadOnlySpan<byte> Magic => "KMSH"u8;
    const ushort Version = 1;
    const int HeaderSize = 16;
    const int MaxSubMeshes = 1024;

    /// <summary>
    /// The values are stored in the header, so changing one changes how existing data is read.
    /// </summary>
    [Flags]
    enum Streams : ushort { Normals = 1, Tangents = 2, Colors = 4, UV0 = 8, UV1 = 16, Bones = 32 }

    public static byte[] Encode(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var normals = mesh.Normals;
        var tangents = mesh.Tangents;
        var colors = mesh.Colors32;
        var uv0 = mesh.UV;
        var uv1 = mesh.UV2;
        var bones = mesh.BoneWeights;
        // A stream counts as present when its array is not empty. WriteArray adds no bytes for an
        // empty array, so the unconditional writes below agree with these flags.
        var streams = (normals.Length > 0 ? Streams.Normals : 0) | (tangents.Length > 0 ? Streams.Tangents : 0) |
            (colors.Length > 0 ? Streams.Colors : 0) | (uv0.Length > 0 ? Streams.UV0 : 0) | (uv1.Length > 0 ? Streams.UV1 : 0) |
            (bones.Length > 0 ? Streams.Bones : 0);
        using var stream = new MemoryStream();
        // The fields fill all 16 bytes: 4 for the magic, 2 for the version, 2 for the flags, 4 for
        // vertices and 4 for sub-meshes.
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], (ushort)streams);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], mesh.VertexCount);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], mesh.SubMeshCount);
        stream.Write(header);
        WriteArray<Vector3>(stream, mesh.Vertices);
        WriteArray<Vector3>(stream, normals);
        WriteArray<Vector4>(stream, tangents);
        WriteArray<Color32>(stream, colors);
        WriteArray<Vector2>(stream, uv0);
        WriteArray<Vector2>(stream, uv1);
        // The bind pose count has no flag of its own, so it is written only along with bone
        // weights. Without this test a mesh with no bones would gain 4 bytes that Decode would
        // take for the start of a sub-mesh header.
        if (bones.Length > 0)
        {
            WriteArray<BoneWeight>(stream, bones);
            var bindPoses = mesh.BindPoses;
            WriteArray<int>(stream, [bindPoses.Length]);
            WriteArray<Matrix4x4>(stream, bindPoses);
        }
        // One topology byte and a 4-byte index count. Allocated outside the loop because stack
        // memory is released only when the method returns.
        Span<byte> subHeader = stackalloc byte[5];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            subHeader[0] = (byte)mesh.GetTopology(s);
            BinaryPrimitives.WriteInt32LittleEndian(subHeader[1..], indices.Length);
            stream.Write(subHeader);
            WriteArray<int>(stream, indices);
        }
        return stream.ToArray();
    }

    /// <summary>Reads a mesh; a damaged one fails with <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static Mesh Decode(ReadOnlySpan<byte> data, string name)
    {
        // The length test comes first, so the fixed header offsets read below lie inside the data.
        if (data.Length < HeaderSize || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a mesh (wrong magic bytes or too short)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) throw new InvalidDataException($"mesh version {version} is not supported (this engine reads version {Version})");
        var streams = (Streams)BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        // An unknown flag would mean a stream of unknown size, and everything after it would be
        // read from the wrong place.
        if ((streams & ~(Streams.Normals | Streams.Tangents | Streams.Colors | Streams.UV0 | Streams.UV1 | Streams.Bones)) != 0)
            throw new InvalidDataException($"unknown vertex streams 0x{(ushort)streams:x}");
        var vertexCount = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        var subMeshCount = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        if (subMeshCount is 0 or > MaxSubMeshes) throw new InvalidDataException($"{subMeshCount} sub-meshes (1 to {MaxSubMeshes} allowed)");
        var rest = data[HeaderSize..];
        // A position takes 12 bytes, so 36 bytes after the header allow at most 3 vertices.
        // Dividing the length avoids the overflow that multiplying the count could cause, and
        // passing the test means the count fits the int cast below.
        if (vertexCount > rest.Length / 12) throw new InvalidDataException($"{vertexCount} vertices do not fit in {data.Length} bytes");
        var n = (int)vertexCount;

        var mesh = new Mesh(name);
        // From here on a failure must dispose the half-filled mesh, since the caller never
        // receives it; the exception is then rethrown unchanged.
        try
        {
            mesh.SetVertices(ReadArray<Vector3>(ref rest, n, "positions"));
            if (streams.HasFlag(Streams.Normals)) mesh.SetNormals(ReadArray<Vector3>(ref rest, n, "normals"));
            if (streams.HasFlag(Streams.Tangents)) mesh.SetTangents(ReadArray<Vector4>(ref rest, n, "tangents"));
            if (streams.HasFlag(Streams.Colors)) mesh.SetColors(ReadArray<Color32>(ref rest, n, "colours"));
            if (streams.HasFlag(Streams.UV0)) mesh.SetUVs(0, ReadArray<Vector2>(ref rest, n, "UV0"));
            if (streams.HasFlag(Streams.UV1)) mesh.SetUVs(1, ReadArray<Vector2>(ref rest, n, "UV1"));
            if (streams.HasFlag(Streams.Bones)) ReadBones(mesh, ref rest, n);
            mesh.SubMeshCount = (int)subMeshCount;
            for (var s = 0; s < subMeshCount; s++)
            {
                if (rest.Length < 5) throw new InvalidDataException($"sub-mesh {s}: the data ends before its header");
                var topology = (MeshTopology)rest[0];
                if (!Enum.IsDefined(topology)) throw new InvalidDataException($"sub-mesh {s}: unknown topology {rest[0]}");
                var count = BinaryPrimitives.ReadUInt32LittleEndian(rest[1..]);
                rest = rest[5..];
                // Compared as a 32-bit unsigned count before the cast to int, so a huge value
                // cannot turn negative. With 10 bytes left, 2 indices pass and 3 fail.
                if (count > rest.Length / 4) throw new InvalidDataException($"sub-mesh {s}: {count} indices run past the end of the data");
                var indices = ReadArray<int>(ref rest, (int)count, $"sub-mesh {s} indices");
                // An argument error from the mesh is reported as damaged data together with the
                // sub-mesh number, in line with the other failures here.
                try { mesh.SetIndices(indices, topology, s); }
                catch (ArgumentException e) { throw new InvalidDataException($"sub-mesh {s}: {e.Message}", e); }
            }
            if (!rest.IsEmpty) throw new InvalidDataException($"{rest.Length} bytes after the last sub-mesh");
            return mesh;
        }
        catch
        {
            mesh.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads one BoneWeight per vertex, then the bind pose count and the matrices. The count is
    /// limited to the number of possible bone indices, 0 to MaxBoneIndex, before it is cast to int.
    /// </summary>
    static void ReadBones(Mesh mesh, ref ReadOnlySpan<byte> rest, int vertices)
    {
        try { mesh.SetBoneWeights(ReadArray<BoneWeight>(ref rest, vertices, "bone weights")); }
        catch (ArgumentException e) { throw new InvalidDataException(e.Message, e); }
        var count = ReadArray<uint>(ref rest, 1, "bind pose count")[0];
        if (count > BoneWeight.MaxBoneIndex + 1) throw new InvalidDataException($"{count} bind poses (at most {BoneWeight.MaxBoneIndex + 1})");
        mesh.BindPoses = ReadArray<Matrix4x4>(ref rest, (int)count, "bind poses");
    }

    /// <summary>
    /// Copies the raw memory of the values, so a change to the field order or size of an element
    /// type changes the file format.
    /// </summary>
    static void WriteArray<T>(Stream stream, T[] values) where T : unmanaged
    {
        // The in-memory layout of these types is the file layout on little-endian machines.
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("Mesh encoding needs a little-endian machine");
        stream.Write(MemoryMarshal.AsBytes(values.AsSpan()));
    }

    /// <summary>
    /// Takes count elements off the front of data and moves the caller's span past them: 3 Vector3
    /// values consume 36 bytes. The size is computed as a long, so a large count cannot wrap around
    /// and pass the check. Cast divides by the in-memory size of T, so the marshalled size used
    /// here has to equal it. The result is a copy, independent of the input.
    /// </summary>
    static T[] ReadArray<T>(ref ReadOnlySpan<byte> data, int count, string what) where T : unmanaged
    {
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("Mesh decoding needs a little-endian machine");
        var size = Marshal.SizeOf<T>();
        if ((long)count * size > data.Length) throw new InvalidDataException($"the {what} run past the end of the data");
        var bytes = data[..(count * size)];
        data = data[(count * size)..];
        return MemoryMarshal.Cast<byte, T>(bytes).ToArray();
    }
}
