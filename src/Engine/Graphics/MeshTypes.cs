using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

public enum MeshTopology
{
    Triangles,
    Lines,
    LineStrip,
    Points,
}

public enum IndexFormat
{
    UInt16,
    UInt32,
}

/// <summary>A range of a mesh's indices drawn as one piece, usually with its own material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount, MeshTopology Topology);

/// <summary>What the device needs to issue one sub-mesh draw.</summary>
internal readonly record struct MeshDraw(uint VertexArray, PrimitiveType Topology, int IndexCount, DrawElementsType IndexType, int IndexOffsetBytes);

internal static class MeshTopologyGL
{
    public static PrimitiveType ToGL(this MeshTopology topology) => topology switch
    {
        MeshTopology.Triangles => PrimitiveType.Triangles,
        MeshTopology.Lines => PrimitiveType.Lines,
        MeshTopology.LineStrip => PrimitiveType.LineStrip,
        MeshTopology.Points => PrimitiveType.Points,
        _ => throw new ArgumentOutOfRangeException(nameof(topology), topology, null),
    };
}
