/*
 * Checks that skinning data, the bone weights and bind poses, survives mesh encoding, and that
 * corrupt skinning data is refused with InvalidDataException. Skinned builds one small triangle
 * for both tests, and the damage offsets are computed from its three vertices.
 */
using System.Buffers.Binary;
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Graphics;

namespace KernoEngine.Tests.Assets.Archive;

public sealed class SkinnedMeshEncodingTests
{
    static Mesh Skinned()
    {
        var mesh = new Mesh("arm");
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)]);
        // The weights of each vertex add up to 1, and bone indices 0 to 2 match the three bind
        // poses set next.
        mesh.SetBoneWeights([new BoneWeight(0, 1f), new BoneWeight(0, 0.25f, 1, 0.75f), new BoneWeight(1, 0.5f, 2, 0.5f)]);
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateRotationZ(0.5f)];
        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }

    [Fact]
    public void BoneWeightsAndBindPosesRoundTrip()
    {
        using var source = Skinned();
        using var mesh = MeshEncoding.Decode(MeshEncoding.Encode(source), "copy");
        Assert.Equal(source.BoneWeights, mesh.BoneWeights);
        Assert.Equal(source.BindPoses, mesh.BindPoses);
        Assert.Equal(source.Triangles, mesh.Triangles);
    }

    [Fact]
    public void ABoneIndexTooLargeOrAHugeBindPoseCountIsDamage()
    {
        using var source = Skinned();
        var bytes = MeshEncoding.Encode(source);
        // After the header (16) and the positions (3 × 12): the first vertex's first bone index.
        var badIndex = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(badIndex.AsSpan(16 + 36), 300);
        Assert.Contains("bone index 300", Assert.Throws<InvalidDataException>(() => MeshEncoding.Decode(badIndex, "bad")).Message);
        var badCount = (byte[])bytes.Clone();
        // The weights begin at 16 + 36 = 52 and take 32 bytes per vertex, four indices and four
        // weights, so the bind pose count sits at 52 + 96 = 148. Some two billion matrices cannot
        // fit in the data, and the decoder must report that as damage.
        BinaryPrimitives.WriteUInt32LittleEndian(badCount.AsSpan(16 + 36 + 3 * 32), 0x7FFF_FFFF);
        Assert.Contains("bind poses", Assert.Throws<InvalidDataException>(() => MeshEncoding.Decode(badCount, "bad")).Message);
    }
}
