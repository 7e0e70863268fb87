using System.Numerics;

namespace KernoCharacterMaker;

/// <summary>A bone of the hero: its name, parent (-1 for the root) and offset from the parent in the rest pose (a T-pose facing +Z).</summary>
public sealed record HeroBone(string Name, int Parent, Vector3 Offset);

/// <summary>
/// The hero's skeleton in glTF's space (Y up, facing +Z, the character's right side on -X), every bone unrotated in
/// the rest pose so that a bind pose is only the inverse of the bone's position.
/// </summary>
public static class HeroSkeleton
{
    public static IReadOnlyList<HeroBone> Bones { get; } = Build();

    public static int Index(string name)
    {
        for (var i = 0; i < Bones.Count; i++)
            if (Bones[i].Name == name) return i;
        throw new ArgumentException($"no bone named '{name}'", nameof(name));
    }

    public static Vector3 RestPosition(int bone)
    {
        var at = Vector3.Zero;
        for (var b = bone; b >= 0; b = Bones[b].Parent) at += Bones[b].Offset;
        return at;
    }

    static List<HeroBone> Build()
    {
        var bones = new List<HeroBone>();
        int Add(string name, int parent, float x, float y, float z)
        {
            bones.Add(new HeroBone(name, parent, new Vector3(x, y, z)));
            return bones.Count - 1;
        }
        var root = Add("Root", -1, 0, 0, 0);
        var hips = Add("Hips", root, 0, 0.98f, 0);
        var spine = Add("Spine", hips, 0, 0.12f, 0);
        var chest = Add("Chest", spine, 0, 0.2f, 0);
        var neck = Add("Neck", chest, 0, 0.24f, 0);
        Add("Head", neck, 0, 0.09f, 0);
        foreach (var (side, sign) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            var shoulder = Add($"{side}Shoulder", chest, 0.06f * sign, 0.19f, 0);
            var upper = Add($"{side}UpperArm", shoulder, 0.12f * sign, 0, 0);
            var lower = Add($"{side}LowerArm", upper, 0.27f * sign, 0, 0);
            var hand = Add($"{side}Hand", lower, 0.24f * sign, 0, 0);
            Add($"{side}Fingers", hand, 0.08f * sign, 0, 0);
            if (sign < 0) Add("Weapon", hand, 0.05f * sign, 0, 0);
        }
        foreach (var (side, sign) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            var upper = Add($"{side}UpperLeg", hips, 0.1f * sign, -0.06f, 0);
            var lower = Add($"{side}LowerLeg", upper, 0, -0.42f, 0);
            var foot = Add($"{side}Foot", lower, 0, -0.42f, 0);
            Add($"{side}Toes", foot, 0, -0.06f, 0.13f);
        }
        return bones;
    }
}
