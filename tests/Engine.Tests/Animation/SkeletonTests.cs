/*
 * Takes a skeleton through the whole path from archive to moving bone. Bundle writes a mesh, a
 * clip and the given skeleton into an archive in memory and loads it as an AssetBundle; the tests
 * then load the Skeleton from it, instantiate it and play the clip. The entries refer to each
 * other by name and by node index, so Data, the mesh's bone weights and the clip's track path must
 * be changed together.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using Player = KernoEngine.Animation.Animation;
using WrapMode = KernoEngine.Animation.WrapMode;

namespace KernoEngine.Tests.Animation;

/// <summary>A character as the Packer writes one: a skeleton entry naming a skinned mesh entry, and a clip entry.</summary>
public sealed class SkeletonTests : IDisposable
{
    /// <summary>
    /// A fresh prefix for each test instance keeps the asset names of different tests from
    /// colliding.
    /// </summary>
    readonly string _p = $"Assets/S{Guid.NewGuid():N}/";
    readonly Core.TestLoop _loop = new(0.05);
    readonly List<AssetBundle> _bundles = [];

    /// <summary>
    /// Bundles go first, together with the assets loaded from them, and the loop last.
    /// </summary>
    public void Dispose()
    {
        foreach (var bundle in _bundles) bundle.Unload(true);
        _loop.Dispose();
    }

    AssetBundle Bundle(SkeletonData skeleton)
    {
        var writer = new ArchiveWriter("test/hero");
        var mesh = new Mesh("Body");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        // The bone numbers index the skin's bone list [1, 2] in Data, not the nodes: 0 is Hips and
        // 1 is Hand. The bind poses follow the same order, and Hand's moves down by 1 to undo its
        // height above Hips.
        mesh.SetBoneWeights([new BoneWeight(0, 1f), new BoneWeight(0, 1f), new BoneWeight(1, 1f)]);
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        mesh.SetTriangles([0, 1, 2], 0);
        writer.AddMesh(_p + "Hero/Body", mesh);
        var clip = new AnimationClip("Wave") { WrapMode = WrapMode.Loop };
        clip.SetTranslation("Armature/Hips/Hand", [0f, 1f], [new Vector3(0, 1, 0), new Vector3(2, 1, 0)]);
        writer.AddAnimationClip(_p + "Hero/Wave", clip);
        writer.AddSkeleton(_p + "Hero", skeleton);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray());
        _bundles.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// Each node gives its name, parent index (-1 for the top), position, rotation and scale. The
    /// skin entry names the mesh, the node that carries it (3), the bone nodes and the root bone.
    /// </summary>
    SkeletonData Data(int handParent = 1) => new(
        [
            new("Armature", -1, [0, 0, 0], [0, 0, 0, 1], [1, 1, 1]),
            new("Hips", 0, [0, 1, 0], [0, 0, 0, 1], [1, 1, 1]),
            new("Hand", handParent, [0, 1, 0], [0, 0, 0, 1], [1, 1, 1]),
            new("Body", -1, [0, 0, 0], [0, 0, 0, 1], [1, 1, 1]),
        ],
        [new(_p + "Hero/Body", 3, [1, 2], 1, [])]);

    [Fact]
    public void ALoadedSkeletonBuildsTheTreeBindsTheMeshAndPlaysItsClip()
    {
        var bundle = Bundle(Data());
        var skeleton = bundle.LoadAsset<Skeleton>(_p + "Hero")!;
        var character = new SceneObject("Hero", typeof(Player));
        var nodes = skeleton.Instantiate(character.Transform);
        Assert.Equal(["Armature", "Hips", "Hand", "Body"], nodes.Select(n => n.SceneObject.Name));
        // Hips and Hand are each raised by 1 over their parent, so Hand's world height is 2.
        Assert.Equal(new Vector3(0, 2, 0), nodes[2].Position);
        var renderer = nodes[3].SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(bundle.LoadAsset<Mesh>(_p + "Hero/Body"), renderer.SharedMesh);
        Assert.Equal([nodes[1], nodes[2]], renderer.Bones);
        Assert.Same(nodes[1], renderer.RootBone);

        var player = character.GetComponent<Player>()!;
        player.PlayAutomatically = false;
        player.AddClip(bundle.LoadAsset<AnimationClip>(_p + "Hero/Wave")!, "Wave");
        _loop.Frames(1);
        player.Play("Wave");
        _loop.Frames(5);
        // Five frames are 0.25 s of a slide from 0 to 2, so x is 0.5. The clip's local height of 1
        // adds to that of Hips.
        Assert.Equal(new Vector3(0.5f, 2, 0), nodes[2].Position);
    }

    /// <summary>
    /// Parent 2 makes Hand its own parent, and 7 points past the four nodes. Either way the archive
    /// is written and opened, and the error comes only when the skeleton is loaded.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void ASkeletonWhoseNodesDoNotFormATreeFailsNamingTheNode(int handParent)
    {
        var bundle = Bundle(Data(handParent));
        var error = Assert.Throws<ArchiveException>(() => bundle.LoadAsset<Skeleton>(_p + "Hero"));
        Assert.Contains("node 2 ('Hand') does not lead up to the top", error.Message);
    }
}
