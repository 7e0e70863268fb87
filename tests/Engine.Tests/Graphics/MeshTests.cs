/*
 * Checks the rules a mesh keeps on its data, with no GL device: bounds that follow the vertices,
 * refusal of bad streams and indices, submesh ranges, index width and computed normals. Each test
 * builds its own mesh, so they share no state.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Graphics;

public sealed class MeshTests
{
    static Mesh Triangle() => new("tri") { Vertices = [new(0, 0, 0), new(2, 0, -1), new(0, 3, 1)] };

    [Fact]
    public void BoundsFollowTheVertices()
    {
        var mesh = Triangle();
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, 0, -1), new Vector3(2, 3, 1)), mesh.Bounds);
        // Replacing the vertices must renew the bounds without a call to recalculate; a single
        // vertex gives a box of zero size.
        mesh.SetVertices([new(-1, -1, -1)]);
        Assert.Equal(new Bounds(new Vector3(-1, -1, -1), Vector3.Zero), mesh.Bounds);
    }

    [Fact]
    public void BadStreamsAndIndicesNameTheMesh()
    {
        var mesh = Triangle();
        Assert.Contains("'tri'", Assert.Throws<ArgumentException>(() => mesh.SetNormals([Vector3.UnitY])).Message);
        Assert.Contains("index 3", Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3], 0)).Message);
        Assert.Contains("multiple of 3", Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0)).Message);
        // A new mesh has one submesh, so index 1 is out of range until SubMeshCount is raised.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 2], 1));
    }

    [Fact]
    public void SubMeshesAreConsecutiveIndexRanges()
    {
        var mesh = Triangle();
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetIndices([0, 1, 1, 2], MeshTopology.Lines, 1);
        // Submesh 0 holds three indices, so submesh 1 starts at 3 and counts 4.
        Assert.Equal(new SubMesh(3, 4, MeshTopology.Lines), mesh.GetSubMesh(1));
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        // 16-bit indices reach 65536 vertices, so the vertex count alone widens the format here.
        mesh.SetVertices(new Vector3[70000]);
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
    }

    [Fact]
    public void RecalculatedNormalsFaceAwayFromCounterClockwiseTriangles()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
    }
}
