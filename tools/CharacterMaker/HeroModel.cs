/*
 * Assembles the hero's skeleton, skinned mesh and clips into one glTF model and returns it as GLB
 * bytes. Bone order ties the parts together: nodes are made in the order of HeroSkeleton.Bones and
 * bound to the skin in that order, so a bone's index serves as its joint number in the vertices
 * and finds its node for the animation channels. BuildMesh gathers HeroBody's shapes through one
 * LimbMesh per material, and AddClip converts each clip's poses into channels.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace KernoCharacterMaker;

/// <summary>
/// Builds the hero as a binary glTF: the skeleton as a node tree, one skinned mesh "Body" with a primitive per
/// material (skin, cloth, metal) and the clips. The output depends only on this code, so regenerating it gives the
/// same bytes.
/// </summary>
public static class HeroModel
{
    /// <summary>
    /// A shape's Material number is an index into this array.
    /// </summary>
    static readonly (string Name, Vector4 Color)[] Materials =
    [
        ("Skin", new Vector4(0.87f, 0.66f, 0.52f, 1)),
        ("Cloth", new Vector4(0.2f, 0.32f, 0.62f, 1)),
        ("Metal", new Vector4(0.78f, 0.8f, 0.86f, 1)),
    ];

    public static byte[] Build()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Hero");
        var nodes = BuildSkeleton(scene);
        var skin = model.CreateSkin("HeroSkin");
        // The inverse bind matrices come from the nodes' current world positions, so the skeleton
        // has to stand in its rest pose by now.
        skin.BindJoints(Matrix4x4.Identity, nodes);
        skin.Skeleton = nodes[0];
        var body = scene.CreateNode("Body");
        body.Mesh = BuildMesh(model);
        body.Skin = skin;
        foreach (var clip in HeroClips.All) AddClip(model, clip, nodes);
        using var stream = new MemoryStream();
        model.WriteGLB(stream);
        return stream.ToArray();
    }

    static Node[] BuildSkeleton(Scene scene)
    {
        var bones = HeroSkeleton.Bones;
        var nodes = new Node[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            var bone = bones[i];
            // A parent has to come before its children in Bones, or its node would still be null
            // here.
            nodes[i] = bone.Parent < 0 ? scene.CreateNode(bone.Name) : nodes[bone.Parent].CreateNode(bone.Name);
            nodes[i].LocalMatrix = Matrix4x4.CreateTranslation(bone.Offset);
        }
        return nodes;
    }

    static SharpGLTF.Schema2.Mesh BuildMesh(ModelRoot model)
    {
        var mesh = model.CreateMesh("Body");
        for (var m = 0; m < Materials.Length; m++)
        {
            var part = new LimbMesh();
            foreach (var shape in HeroBody.Shapes)
                if (shape.Material == m) part.Add(shape);
            var material = model.CreateMaterial(Materials[m].Name);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = Materials[m].Color;
            var primitive = mesh.CreatePrimitive();
            primitive.Material = material;
            primitive.SetVertexAccessor("POSITION", Vertices(model, part.Positions, DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Vertices(model, part.Normals, DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, part.UVs, DimensionType.VEC2));
            // glTF wants joint numbers as integers, so the float vectors become four bytes per
            // vertex; the skeleton's 25 bones fit a byte easily.
            var joints = part.Joints.SelectMany(j => new[] { (byte)j.X, (byte)j.Y, (byte)j.Z, (byte)j.W }).ToList();
            // This list holds four entries per vertex, so the vertex count is passed separately.
            primitive.SetVertexAccessor("JOINTS_0", Vertices(model, joints, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, part.Joints.Count));
            primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, part.Weights, DimensionType.VEC4));
            // Copies the indices out as raw 32-bit values, matching the UNSIGNED_INT encoding
            // given below.
            var indexBytes = MemoryMarshal.AsBytes(part.Indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
            var indices = model.CreateAccessor();
            indices.SetIndexData(model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, part.Indices.Count, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indices);
        }
        return mesh;
    }

    /// <summary>
    /// Stores a list's memory as one tightly packed vertex buffer. The count is a divisor, so the
    /// list must not be empty: every material needs at least one shape.
    /// </summary>
    static Accessor Vertices<T>(ModelRoot model, List<T> values, DimensionType dimension, EncodingType encoding = EncodingType.FLOAT, int? count = null)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var accessor = model.CreateAccessor();
        // Bytes per vertex: 12 for a Vector3, 4 for the joint bytes.
        var stride = bytes.Length / (count ?? values.Count);
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, stride, BufferMode.ARRAY_BUFFER), 0, count ?? values.Count, new AttributeFormat(dimension, encoding, false));
        return accessor;
    }

    static void AddClip(ModelRoot model, HeroClip clip, Node[] nodes)
    {
        var animation = model.CreateAnimation(clip.Name);
        // The first key decides which bones get a channel; a later key lacking one of them throws.
        foreach (var bone in clip.Keys[0].Pose.Angles.Keys)
        {
            // Times are dictionary keys, so two keys of a clip at the same time throw. The final
            // true asks for linear interpolation.
            var keys = clip.Keys.ToDictionary(k => k.Time, k => HeroPose.Rotation(k.Pose.Angles[bone]));
            animation.CreateRotationChannel(nodes[HeroSkeleton.Index(bone)], keys, true);
        }
        var hips = HeroSkeleton.Index("Hips");
        var rest = HeroSkeleton.Bones[hips].Offset;
        // The channel replaces the node's translation instead of adding to it, so the rest offset
        // is included: 0.98 - 0.016 = 0.964 at Idle's lowest point.
        animation.CreateTranslationChannel(nodes[hips], clip.Keys.ToDictionary(k => k.Time, k => rest + k.Pose.HipsShift), true);
    }
}
