/*
 * Checks the glTF importer against the handwritten fixture, with a good model and with damaged
 * ones. The good model is written as .gltf and as .glb, and both have to give the same nodes, mesh
 * and clip, with X negated. For a damaged one, the fault goes either into the fixture before
 * writing or into the finished file afterwards, and the import must then throw an error that
 * starts with the file's path and the field.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoPacker.Models;

namespace KernoPacker.Tests.Models;

public sealed class GltfImporterTests : IDisposable
{
    readonly Workspace _workspace = new();

    public void Dispose() => _workspace.Dispose();

    [Theory]
    [InlineData(".gltf")]
    [InlineData(".glb")]
    public void ASkinnedModelComesInMirroredIntoTheEnginesSpaceWithItsSkeletonAndClip(string extension)
    {
        var fixture = new GltfFixture();
        var model = GltfImporter.Import(extension == ".glb" ? fixture.WriteGlb(_workspace.Root) : fixture.WriteGltf(_workspace.Root));

        Assert.Equal(["Armature", "Armature/Hips", "Armature/Hips/Knee", "Body"], model.Nodes.Select(n => n.Path));
        Assert.Equal(new Vector3(0, 1, 0), model.Nodes[1].Position);
        var imported = Assert.Single(model.Meshes);
        var mesh = imported.Mesh;
        Assert.Equal((3, 1), (imported.Node, imported.RootBone));
        // Bones lists node indices, while the weights below index into that list: bone 0 is node
        // 1, the hip, and bone 1 is node 2, the knee.
        Assert.Equal([1, 2], imported.Bones);
        Assert.Equal([Vector3.Zero, new(-1, 0, 0), new(-1, 1, 0), new(0, 1, 0)], mesh.Vertices);
        // Mirrored, the quad's triangles wind as the engine's own front faces do: (b - a) × (c - a) points away from a viewer on +Z.
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        Assert.Equal(new BoneWeight(0, 0.5f, 1, 0.5f), mesh.BoneWeights[2]);
        Assert.Equal(new BoneWeight(0, 1f), mesh.BoneWeights[0]);
        Assert.Equal([Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(0, -1.5f, 0)], mesh.BindPoses);

        var clip = Assert.Single(model.Clips);
        Assert.Equal(("Kick", 1f), (clip.Name, clip.Length));
        using var loop = new EngineLoop().MakeCurrent();
        var character = new SceneObject("Character");
        Transform? at = null;
        // Only the three armature nodes are rebuilt, each under the one before, so at ends up as
        // the knee. The clip is given just the character and has to reach the knee through this
        // hierarchy.
        foreach (var node in model.Nodes.Take(3))
        {
            var bone = new SceneObject(node.Name).Transform;
            bone.SetParent(at ?? character.Transform, worldPositionStays: false);
            at = bone;
        }
        clip.SampleAnimation(character, 0.5f);
        // Halfway between x = 0 and x = 2 is 1, which the mirroring turns into -1.
        Assert.Equal(new Vector3(-1, 0.5f, 0), at!.LocalPosition);
    }

    public static TheoryData<string, string, string> Hostile => new()
    {
        // A name for the case, the file's extension, and how the error goes on after the file's name: field first.
        { "index past the vertices", ".gltf", "accessors[3]: memory: Value[2] is out of bounds" },
        { "joint past the skin", ".gltf", "accessors[1]: JOINTS_0[2]" },
        { "accessor past its buffer view", ".gltf", "accessors[0]: BufferView[0]" },
        { "a billion vertices", ".gltf", "accessors[0]: BufferView[0].length" },
        { "missing buffer file", ".gltf", "buffers: a file it refers to is missing (missing.bin)" },
        { "not JSON", ".gltf", "file: " },
        { "chunk longer than the file", ".glb", "chunks[0].length" },
        { "header longer than the file", ".glb", "header.length" },
        { "not a GLB", ".glb", "header.magic" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ABrokenOrHostileFileFailsNamingTheFileAndTheField(string fault, string extension, string field)
    {
        var fixture = new GltfFixture();
        switch (fault)
        {
            // Each index is two bytes, so offset 4 is the low byte of the third one, Value[2]; 9
            // is past the four vertices.
            case "index past the vertices": fixture.Buffer[GltfFixture.IndicesOffset + 4] = 9; break;
            // A vertex has four joint bytes, so byte 9 is the second joint of vertex 2; the skin
            // has only joints 0 and 1.
            case "joint past the skin": fixture.Buffer[GltfFixture.JointsOffset + 9] = 7; break;
            // Starting at 40, the 48 bytes of positions run past the view's 48.
            case "accessor past its buffer view": fixture.Accessor(0)["byteOffset"] = 40; break;
            case "a billion vertices": fixture.Accessor(0)["count"] = 1_000_000_000; break;
            case "missing buffer file": fixture.Json["buffers"]![0]!["uri"] = "missing.bin"; break;
        }
        var path = extension == ".glb" ? fixture.WriteGlb(_workspace.Root) : fixture.WriteGltf(_workspace.Root);
        var bytes = File.ReadAllBytes(path);
        // These faults need the finished file. In a GLB the total length sits at byte 8 and the
        // first chunk's length at byte 12. A fault missing from both switches would leave a valid
        // file, and Assert.Throws would then fail.
        switch (fault)
        {
            case "not JSON": File.WriteAllText(path, "{ this is not json"); break;
            case "chunk longer than the file": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), 0x7FFF_FFF0); File.WriteAllBytes(path, bytes); break;
            case "header longer than the file": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)bytes.Length + 1); File.WriteAllBytes(path, bytes); break;
            case "not a GLB": File.WriteAllBytes(path, [.. "GIF89a"u8, .. bytes]); break;
        }
        var error = Assert.Throws<PackingException>(() => GltfImporter.Import(path));
        Assert.StartsWith(path + ": " + field, error.Message);
    }
}
