using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace KernoEngine.Animation;

/// <summary>A node of a <see cref="Skeleton"/>: name, parent index (-1 on top) and local pose.</summary>
public readonly record struct SkeletonNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>A skinned mesh of a <see cref="Skeleton"/>: the node it hangs on, its bones as node indices, its root bone (-1 for none) and materials.</summary>
public sealed record SkeletonSkin(Mesh Mesh, int Node, int[] Bones, int RootBone, Material?[] Materials);

/// <summary>
/// A model's node tree with the skinned meshes bound to it, as imported: <see cref="Instantiate"/> builds the tree
/// of scene objects, so clips whose tracks name the nodes' paths play on it.
/// </summary>
public sealed class Skeleton : EngineObject
{
    readonly SkeletonNode[] _nodes;
    readonly SkeletonSkin[] _skins;

    /// <summary>Node indices out of range, or parents that loop, fail with an <see cref="ArgumentException"/> naming them.</summary>
    public Skeleton(string name, IReadOnlyList<SkeletonNode> nodes, IReadOnlyList<SkeletonSkin> skins) : base(name)
    {
        _nodes = [.. nodes];
        _skins = [.. skins];
        for (var i = 0; i < _nodes.Length; i++)
        {
            var steps = 0;
            for (var at = i; at >= 0; at = _nodes[at].Parent)
                if (_nodes[at].Parent < -1 || _nodes[at].Parent >= _nodes.Length || ++steps > _nodes.Length)
                    throw new ArgumentException($"Skeleton '{name}': node {i} ('{_nodes[i].Name}') does not lead up to the top through nodes of the tree");
        }
        for (var s = 0; s < _skins.Length; s++)
        {
            var skin = _skins[s];
            if (!InRange(skin.Node) || skin.RootBone < -1 || skin.RootBone >= _nodes.Length || !skin.Bones.All(InRange))
                throw new ArgumentException($"Skeleton '{name}': skin {s} ('{skin.Mesh.Name}') names a node outside the {_nodes.Length} nodes");
            if (skin.Bones.Length > Skinning.MaxBones)
                throw new ArgumentException($"Skeleton '{name}': skin {s} has {skin.Bones.Length} bones, at most {Skinning.MaxBones} are supported");
        }
    }

    public IReadOnlyList<SkeletonNode> Nodes => _nodes;
    public IReadOnlyList<SkeletonSkin> Skins => _skins;

    /// <summary>Builds the nodes under <paramref name="parent"/>, with a skinned renderer per skin; returns the nodes' transforms in order.</summary>
    public Transform[] Instantiate(Transform parent)
    {
        var transforms = _nodes.Select(n => new SceneObject(n.Name).Transform).ToArray();
        for (var i = 0; i < _nodes.Length; i++)
        {
            var (node, transform) = (_nodes[i], transforms[i]);
            transform.SetParent(node.Parent < 0 ? parent : transforms[node.Parent], worldPositionStays: false);
            (transform.LocalPosition, transform.LocalRotation, transform.LocalScale) = (node.Position, node.Rotation, node.Scale);
        }
        foreach (var skin in _skins)
        {
            var renderer = transforms[skin.Node].SceneObject.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = skin.Mesh;
            renderer.Bones = [.. skin.Bones.Select(b => transforms[b])];
            renderer.RootBone = skin.RootBone >= 0 ? transforms[skin.RootBone] : null;
            renderer.SharedMaterials = skin.Materials;
        }
        return transforms;
    }

    bool InRange(int node) => node >= 0 && node < _nodes.Length;
}
