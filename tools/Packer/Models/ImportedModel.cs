using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Graphics;

namespace KernoPacker.Models;

/// <summary>
/// What a model file holds, in the engine's terms: its node tree (the skeleton and the objects meshes hang on), one
/// mesh per model mesh with a sub-mesh per primitive, the materials those sub-meshes use and the animation clips.
/// </summary>
public sealed record ImportedModel(
    IReadOnlyList<ModelNode> Nodes,
    IReadOnlyList<ImportedMesh> Meshes,
    IReadOnlyList<ImportedMaterial> Materials,
    IReadOnlyList<AnimationClip> Clips);

/// <summary>A node of the tree: its name, its path from the model's root ("Armature/Hips"), parent index (-1 on top) and local pose.</summary>
public sealed record ModelNode(string Name, string Path, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>
/// A mesh, the node it hangs on, and for a skinned one the nodes its bone indices name (in the order of its bind
/// poses) and the skeleton's root node (-1 when the file names none).
/// </summary>
public sealed record ImportedMesh(Mesh Mesh, int Node, IReadOnlyList<int> Bones, int RootBone, IReadOnlyList<int> Materials);

/// <summary>A material: base colour and, when it has one, its base-colour picture (PNG or JPEG bytes).</summary>
public sealed record ImportedMaterial(string Name, Vector4 BaseColor, byte[]? BaseColorImage);
