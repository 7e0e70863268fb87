namespace KernoEngine.Graphics;

/// <summary>
/// Fixed vertex input slots. Shaders declare inputs by these names (or with the same explicit locations):
/// in_Position, in_Normal, in_Tangent, in_Color, in_UV0, in_UV1, in_BoneWeights, in_BoneIndices.
/// </summary>
public enum VertexAttribute
{
    Position = 0,
    Normal = 1,
    Tangent = 2,
    Color = 3,
    UV0 = 4,
    UV1 = 5,
    BoneWeights = 6,
    BoneIndices = 7,
}

public static class VertexAttributeNames
{
    public static readonly string[] All =
        ["in_Position", "in_Normal", "in_Tangent", "in_Color", "in_UV0", "in_UV1", "in_BoneWeights", "in_BoneIndices"];
}
