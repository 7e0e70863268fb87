using System.Numerics;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Rendering;

internal static class TestMeshes
{
    /// <summary>A unit quad in the XY plane centred on the origin, facing -Z.</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetUVs(0, [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    /// <summary>A unit quad in the XZ plane centred on the origin, facing +Y (a floor).</summary>
    public static Mesh Floor()
    {
        var mesh = new Mesh("Floor");
        mesh.SetVertices([new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        return mesh;
    }
}
