namespace KernoEngine.Graphics;

/// <summary>Up to four bones moving one vertex, by their index in the renderer's bone list, with weights summing to one.</summary>
public readonly record struct BoneWeight(
    int BoneIndex0, float Weight0,
    int BoneIndex1 = 0, float Weight1 = 0,
    int BoneIndex2 = 0, float Weight2 = 0,
    int BoneIndex3 = 0, float Weight3 = 0)
{
    /// <summary>Bone indices travel to the GPU as bytes.</summary>
    public const int MaxBoneIndex = byte.MaxValue;

    public int BoneIndex(int slot) => slot switch { 0 => BoneIndex0, 1 => BoneIndex1, 2 => BoneIndex2, 3 => BoneIndex3, _ => throw new ArgumentOutOfRangeException(nameof(slot)) };
    public float Weight(int slot) => slot switch { 0 => Weight0, 1 => Weight1, 2 => Weight2, 3 => Weight3, _ => throw new ArgumentOutOfRangeException(nameof(slot)) };
}
