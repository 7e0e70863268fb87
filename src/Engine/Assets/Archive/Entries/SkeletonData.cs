namespace KernoEngine.Assets;

/// <summary>
/// A skeleton entry: a model's node tree in order (parents before children) with each node's local pose, and which
/// mesh entries hang on which nodes with the nodes their bone indices name.
/// </summary>
public sealed record SkeletonData(SkeletonNodeData[] Nodes, SkeletonSkinData[] Skins);

/// <summary>A node: name, parent index (-1 on top), local position (3 numbers), rotation (x, y, z, w) and scale (3 numbers).</summary>
public sealed record SkeletonNodeData(string Name, int Parent, float[] Position, float[] Rotation, float[] Scale);

/// <summary>A mesh entry on a node, its bones as node indices in bind-pose order, its root bone (-1 for none) and its material entries.</summary>
public sealed record SkeletonSkinData(string Mesh, int Node, int[] Bones, int RootBone, string[] Materials);
