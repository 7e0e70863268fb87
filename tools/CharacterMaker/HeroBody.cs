/*
 * Lays out the hero's body as a list of tapered limbs, placed from the rest positions in
 * HeroSkeleton. The list is built once; HeroModel picks the shapes of each material from it and
 * LimbMesh turns them into triangles. Widths and depths are radii there, and the parent and child
 * names decide which neighbouring bones share a limb's ends.
 */
using System.Numerics;

namespace KernoCharacterMaker;

/// <summary>The hero's limbs as shapes over its bones: skin, cloth (tunic, trousers, boots) and a metal sword.</summary>
public static class HeroBody
{
    /// <summary>
    /// These values index HeroModel's Materials array, so both have to keep the same order.
    /// </summary>
    public const int Skin = 0, Cloth = 1, Metal = 2;

    public static IReadOnlyList<LimbShape> Shapes { get; } = Build();

    /// <summary>
    /// A misspelt bone name throws while Shapes is being initialized, rather than giving a
    /// misplaced limb.
    /// </summary>
    static Vector3 At(string bone) => HeroSkeleton.RestPosition(HeroSkeleton.Index(bone));

    static List<LimbShape> Build()
    {
        var up = Vector3.UnitY;
        var shapes = new List<LimbShape>
        {
            new("Hips", At("Hips") - up * 0.08f, At("Spine"), 0.17f, 0.12f, 0.92f, Cloth, Child: "Spine"),
            new("Spine", At("Spine"), At("Chest"), 0.15f, 0.11f, 1.1f, Cloth, "Hips", "Chest"),
            new("Chest", At("Chest"), At("Neck") - up * 0.02f, 0.18f, 0.12f, 0.72f, Cloth, "Spine"),
            new("Neck", At("Neck") - up * 0.04f, At("Head"), 0.05f, 0.05f, 0.95f, Skin, "Chest", "Head"),
            new("Head", At("Head") + up * 0.1f, At("Head") + up * 0.15f, 0.1f, 0.11f, 0.92f, Skin, "Neck"),
        };
        // One set of sizes serves both sides, since the mirroring comes from the skeleton's
        // positions.
        foreach (var side in new[] { "Left", "Right" })
        {
            shapes.Add(new($"{side}Shoulder", At($"{side}Shoulder"), At($"{side}UpperArm"), 0.07f, 0.07f, 0.9f, Cloth, "Chest", $"{side}UpperArm"));
            shapes.Add(new($"{side}UpperArm", At($"{side}UpperArm"), At($"{side}LowerArm"), 0.06f, 0.06f, 0.8f, Cloth, $"{side}Shoulder", $"{side}LowerArm"));
            shapes.Add(new($"{side}LowerArm", At($"{side}LowerArm"), At($"{side}Hand"), 0.048f, 0.048f, 0.75f, Skin, $"{side}UpperArm", $"{side}Hand"));
            shapes.Add(new($"{side}Hand", At($"{side}Hand"), At($"{side}Fingers"), 0.035f, 0.045f, 0.9f, Skin, $"{side}LowerArm", $"{side}Fingers"));
            // No bone follows the fingers, so the tip is extended by 0.6 of the hand-to-fingers
            // offset: 0.08 * 0.6 = 0.048.
            shapes.Add(new($"{side}Fingers", At($"{side}Fingers"), At($"{side}Fingers") + (At($"{side}Fingers") - At($"{side}Hand")) * 0.6f, 0.03f, 0.04f, 0.7f, Skin, $"{side}Hand"));
            shapes.Add(new($"{side}UpperLeg", At($"{side}UpperLeg"), At($"{side}LowerLeg"), 0.09f, 0.09f, 0.68f, Cloth, "Hips", $"{side}LowerLeg"));
            shapes.Add(new($"{side}LowerLeg", At($"{side}LowerLeg"), At($"{side}Foot"), 0.065f, 0.065f, 0.7f, Cloth, $"{side}UpperLeg", $"{side}Foot"));
            // Starts 0.05 behind the ankle to form a heel.
            shapes.Add(new($"{side}Foot", At($"{side}Foot") - Vector3.UnitZ * 0.05f, At($"{side}Toes"), 0.05f, 0.045f, 0.85f, Cloth, $"{side}LowerLeg", $"{side}Toes"));
            shapes.Add(new($"{side}Toes", At($"{side}Toes"), At($"{side}Toes") + Vector3.UnitZ * 0.06f, 0.042f, 0.035f, 0.7f, Cloth, $"{side}Foot"));
        }
        // The sword lies across the closed fist: grip through the hand, guard above it, blade along +Z.
        var grip = At("Weapon");
        var forward = Vector3.UnitZ;
        // The sword's shapes name no parent or child, so they follow the Weapon bone rigidly.
        shapes.Add(new("Weapon", grip - forward * 0.1f, grip + forward * 0.06f, 0.018f, 0.018f, 1f, Metal));
        shapes.Add(new("Weapon", grip + forward * 0.06f, grip + forward * 0.09f, 0.1f, 0.02f, 0.9f, Metal, WidthAxis: Vector3.UnitX));
        // The width axis lays the blade flat, 0.035 to each side along X; by default a limb along
        // Z would have its width along Y.
        shapes.Add(new("Weapon", grip + forward * 0.09f, grip + forward * 0.95f, 0.035f, 0.007f, 0.15f, Metal, WidthAxis: Vector3.UnitX));
        return shapes;
    }
}
