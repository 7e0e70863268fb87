/*
 * Checks the binary form of a mesh by encoding a sample, decoding it and comparing stream by
 * stream, and by damaging encoded bytes to see that decoding refuses them with a telling message.
 * Sample fills two UV channels and two sub-meshes of different topology so that mixed-up streams
 * would show. The damage cases rely on fixed byte positions, so a change to the layout or to
 * Sample means revising them.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Assets.Archive;

public sealed class MeshEncodingTests
{
    /// <summary>
    /// Four vertices with at least one differing value in each stream, so data written in the wrong
    /// order or dropped is noticed. The line sub-mesh comes last, so its two indices end the
    /// encoded bytes, which the index damage case needs.
    /// </summary>
    static Mesh Sample()
    {
        var mesh = new Mesh("sample");
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 2)]);
        mesh.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetTangents([Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, -Vector4.UnitW]);
        mesh.SetColors([new Color32(1, 2, 3, 4), Color32.White, Color32.Clear, new Color32(9, 8, 7)]);
        mesh.SetUVs(0, [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY]);
        mesh.SetUVs(1, [new(0.5f), new(0.25f), new(0.125f), new(2)]);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.SetIndices([0, 3], MeshTopology.Lines, 1);
        return mesh;
    }

    [Fact]
    public void EveryStreamAndSubMeshRoundTrips()
    {
        using var source = Sample();
        using var mesh = MeshEncoding.Decode(MeshEncoding.Encode(source), "copy");

        Assert.Equal(source.Vertices, mesh.Vertices);
        Assert.Equal(source.Normals, mesh.Normals);
        Assert.Equal(source.Tangents, mesh.Tangents);
        Assert.Equal(source.Colors32, mesh.Colors32);
        Assert.Equal(source.UV, mesh.UV);
        Assert.Equal(source.UV2, mesh.UV2);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.GetIndices(0));
        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(1));
        Assert.Equal([0, 3], mesh.GetIndices(1));
        Assert.Equal(source.Bounds, mesh.Bounds);
    }

    /// <summary>
    /// Absent streams must come back empty, not filled with default values.
    /// </summary>
    [Fact]
    public void AMeshWithPositionsOnlyStaysWithoutOtherStreams()
    {
        using var source = new Mesh();
        source.SetVertices([Vector3.One]);
        using var mesh = MeshEncoding.Decode(MeshEncoding.Encode(source), "points");
        Assert.Equal([Vector3.One], mesh.Vertices);
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.UV);
    }

    /// <summary>
    /// The header takes 16 bytes, so cutting at 40 leaves 24 bytes, room for two positions of 12
    /// bytes where four are declared. The last eight bytes are the line indices 0 and 3 at four
    /// bytes each, so writing 200 at the eighth from the end turns index 0 into 200. Bytes 4, 7 and
    /// 12 to 13 belong to the version, the stream flags and the sub-mesh count.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage() => new()
    {
        { "cut in the indices", b => b[..^3], "indices run past the end" },
        { "cut in the positions", b => b[..40], "4 vertices do not fit" },
        { "trailing bytes", b => [.. b, 0], "1 bytes after the last sub-mesh" },
        { "index out of range", b => { b[^8] = 200; return b; }, "index 200 is outside the 4 vertices" },
        { "unknown stream", b => { b[7] = 0x80; return b; }, "unknown vertex streams" },
        { "no sub-meshes", b => { b[12] = 0; b[13] = 0; return b; }, "0 sub-meshes" },
        { "version", b => { b[4] = 2; return b; }, "mesh version 2" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedMeshesFailWithTheCause(string what, Func<byte[], byte[]> damage, string expected)
    {
        using var source = Sample();
        // The sample is encoded afresh for each row, so damage functions may edit the array in
        // place.
        var error = Assert.Throws<InvalidDataException>(() => MeshEncoding.Decode(damage(MeshEncoding.Encode(source)), what));
        Assert.Contains(expected, error.Message);
    }
}
