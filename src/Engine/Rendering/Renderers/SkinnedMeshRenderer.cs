using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Draws a mesh moved by a skeleton: each vertex follows up to four of <see cref="Bones"/> (see <see cref="BoneWeight"/>),
/// skinned on the GPU by shaders with the <see cref="Skinning.Keyword"/> variant; sub-mesh i draws with material i.
/// The pose is read from the bone transforms whenever the renderer is drawn.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    Transform?[] _bones = [];
    readonly Matrix4x4[] _skin = new Matrix4x4[Skinning.MaxBones];
    Bounds? _localBounds;

    public Mesh? SharedMesh { get; set; }

    /// <summary>The transforms the mesh's bone indices name, in the order of its bind poses; a missing bone keeps its vertices bound.</summary>
    public Transform?[] Bones
    {
        get => [.. _bones];
        set
        {
            if (value.Length > Skinning.MaxBones)
                throw new ArgumentException($"Skinned mesh renderer on '{SceneObject.Name}': {value.Length} bones, at most {Skinning.MaxBones} are supported");
            _bones = [.. value];
        }
    }

    /// <summary>The transform <see cref="LocalBounds"/> is relative to; the renderer's own when unset.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>
    /// When on, the bounds are worked out from the pose every time they are asked for, so a limb swung out of the
    /// fixed box is still seen; when off, they are <see cref="LocalBounds"/> carried by the root bone, which costs
    /// nothing per bone for characters out of sight.
    /// </summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>The box around the mesh in the root bone's space; unless set, the mesh's own box as it lies when bound.</summary>
    public Bounds LocalBounds
    {
        get => _localBounds ?? BoundMeshBox();
        set => _localBounds = value;
    }

    public override Mesh? CurrentMesh => SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            if (SharedMesh is not { } mesh) return new Bounds(Transform.Position, Vector3.Zero);
            if (!UpdateWhenOffscreen || !mesh.HasBoneWeights) return LocalBounds.Transform((RootBone ?? Transform).LocalToWorld);
            return PosedBounds(mesh);
        }
    }

    internal override Matrix4x4[]? SkinMatrices
    {
        get
        {
            if (SharedMesh is not { HasBoneWeights: true } mesh || _bones.Length == 0) return null;
            var bindPoses = mesh.BindPoseSpan;
            var worldToLocal = Transform.WorldToLocal;
            for (var i = 0; i < _skin.Length; i++)
                _skin[i] = i < _bones.Length && i < bindPoses.Length && _bones[i] is { } bone && bone
                    ? bindPoses[i] * bone.LocalToWorld * worldToLocal
                    : Matrix4x4.Identity;
            return _skin;
        }
    }

    Bounds BoundMeshBox()
    {
        var mesh = SharedMesh;
        if (mesh is null) return default;
        var root = RootBone is { } r ? Array.IndexOf(_bones, r) : -1;
        return root >= 0 && root < mesh.BindPoseSpan.Length ? mesh.Bounds.Transform(mesh.BindPoseSpan[root]) : mesh.Bounds;
    }

    Bounds PosedBounds(Mesh mesh)
    {
        var boxes = mesh.BoneBounds;
        var bindPoses = mesh.BindPoseSpan;
        Bounds? all = null;
        for (var i = 0; i < boxes.Length; i++)
        {
            if (boxes[i] is not { } box) continue;
            // A missing bone leaves its vertices where the mesh has them: back from bone space to the mesh, then the renderer.
            var toWorld = i < _bones.Length && _bones[i] is { } bone && bone
                ? bone.LocalToWorld
                : (Matrix4x4.Invert(bindPoses[i], out var toMesh) ? toMesh : Matrix4x4.Identity) * Transform.LocalToWorld;
            var moved = box.Transform(toWorld);
            all = all is { } sum ? sum.Encapsulate(moved) : moved;
        }
        return all ?? mesh.Bounds.Transform(Transform.LocalToWorld);
    }
}
