using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Render.Character;

/// <summary>
/// A loop with a quarter-second frame, the game's role shader, and characters: a root with a skeleton
/// (Hips/Spine/Hand) and a skinned body whose materials are a role material and an ordinary one.
/// </summary>
sealed class RoleScene : IDisposable
{
    public const float Step = 0.25f;
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "resources", "shaders");
    static readonly Lazy<ShaderLibrary> Shaders = new(() => new ShaderLibrary(Folder));

    readonly ManualClock _clock = new();

    public RoleScene()
    {
        Loop = new EngineLoop(_clock).MakeCurrent();
        // The loop's first frame has no length.
        Loop.Tick();
    }

    public EngineLoop Loop { get; }

    public static Shader RoleShader => Shaders.Value.Find("Prismel/Role/Lit") ?? throw new InvalidOperationException("no role shader");

    /// <summary>A role shader with the keywords but no dissolve amount.</summary>
    public static readonly Shader PlainRoleShader = Shader.FromSource("shader Prismel/Role/Plain\nkeywords _ _SCREENDOOR_ON\nkeywords _ _DISSOLVE_ON\nproperty _Color 1 1 1 1\n---\nvoid main() {}\n", "plain.shader");

    static readonly Shader OtherShader = Shader.FromSource("shader Test/NotRole\nproperty _Color 1 1 1 1\n---\nvoid main() {}\n", "other.shader");

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(Step));
            Loop.Tick();
        }
    }

    /// <summary>Transforms named as given, each the child of the one before, under <paramref name="parent"/>.</summary>
    public static Transform[] Chain(Transform parent, params string[] names)
    {
        var chain = new Transform[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            chain[i] = new SceneObject(names[i]).Transform;
            chain[i].SetParent(i == 0 ? parent : chain[i - 1], worldPositionStays: false);
            chain[i].LocalPosition = new Vector3(0, 1, 0);
        }
        return chain;
    }

    /// <summary>A skinned quad of one sub-mesh per bone, each bone's vertices bound to it at its rest place.</summary>
    public static SkinnedMeshRenderer Skinned(Transform parent, string name, Transform[] bones, params Material?[] materials)
    {
        var renderer = new SceneObject(name, typeof(SkinnedMeshRenderer)).GetComponent<SkinnedMeshRenderer>()!;
        renderer.Transform.SetParent(parent, worldPositionStays: false);
        var mesh = new Mesh { Vertices = [.. bones.Select(b => b.Position)] };
        mesh.SetBoneWeights([.. bones.Select((_, i) => new BoneWeight(i, 1f))]);
        mesh.BindPoses = [.. bones.Select(b => Matrix4x4.CreateTranslation(-b.Position))];
        mesh.SubMeshCount = Math.Max(1, materials.Length);
        for (var i = 0; i < mesh.SubMeshCount; i++) mesh.SetIndices([i % bones.Length], MeshTopology.Points, i);
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        renderer.SharedMaterials = materials;
        return renderer;
    }

    /// <summary>A character with its skeleton, a skinned body (a role and a non-role material) and the component.</summary>
    public static (RoleVision Vision, SkinnedMeshRenderer Body, Transform[] Bones) NewRole(string name = "Hero")
    {
        var root = new SceneObject(name);
        var bones = Chain(root.Transform, "Hips", "Spine", "Hand");
        var body = Skinned(root.Transform, "Body", bones, new Material(RoleShader), new Material(OtherShader));
        return (root.AddComponent<RoleVision>(), body, bones);
    }

    public void Dispose() => Loop.Dispose();
}
