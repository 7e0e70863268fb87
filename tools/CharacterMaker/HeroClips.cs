/*
 * Defines the hero's animations as poses keyed by time, which HeroModel turns into glTF channels.
 * Each key starts from a new Stand or Stance pose and overrides some bones through With. Stand
 * names every bone that the clips turn, and this matters: HeroModel takes the bone list from a
 * clip's first key and looks each one up in all the others. A bone turned in a later key but
 * absent from the first would not be animated.
 */
using System.Numerics;

namespace KernoCharacterMaker;

/// <summary>A key of a clip: the rotations (Euler degrees, applied Z, then X, then Y) of the bones it turns and the hips' lift.</summary>
public sealed class HeroPose
{
    public Dictionary<string, Vector3> Angles { get; } = [];
    /// <summary>
    /// Added to the hips' rest offset, so zero leaves them at their rest height.
    /// </summary>
    public Vector3 HipsShift { get; set; }

    public HeroPose With(string bone, float x, float y, float z)
    {
        // Replaces the bone's earlier angles as a whole; an axis that should keep Stand's value
        // has to be given again.
        Angles[bone] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>
    /// The arguments go in as Y, X, Z. An angle of -72 about Z turns the left arm from +X to about
    /// (0.31, -0.95, 0), hanging down.
    /// </summary>
    public static Quaternion Rotation(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * MathF.PI / 180, degrees.X * MathF.PI / 180, degrees.Z * MathF.PI / 180);
}

/// <summary>A clip of keyed poses at times in seconds.</summary>
public sealed record HeroClip(string Name, IReadOnlyList<(float Time, HeroPose Pose)> Keys);

/// <summary>The hero's clips: idle, run, attack (a slash from right to left) and hit.</summary>
public static class HeroClips
{
    /// <summary>Standing: arms down beside the body, elbows a little bent.</summary>
    public static HeroPose Stand() => new HeroPose()
        .With("LeftUpperArm", 0, 0, -72).With("RightUpperArm", 0, 0, 72)
        .With("LeftLowerArm", 0, -18, 0).With("RightLowerArm", 0, 18, 0)
        .With("Spine", 0, 0, 0).With("Chest", 0, 0, 0).With("Head", 0, 0, 0).With("Hips", 0, 0, 0)
        .With("LeftUpperLeg", 0, 0, 0).With("RightUpperLeg", 0, 0, 0).With("LeftLowerLeg", 0, 0, 0).With("RightLowerLeg", 0, 0, 0)
        .With("LeftFoot", 0, 0, 0).With("RightFoot", 0, 0, 0).With("RightHand", 0, 0, 0);

    public static IReadOnlyList<HeroClip> All { get; } = [Idle(), Run(), Attack(), Hit()];

    static HeroClip Idle()
    {
        var keys = new List<(float, HeroPose)>();
        // The fifth key, at 2 seconds, repeats the first within rounding, so the clip loops
        // without a jump. The breath runs 0, 1, 0, -1, 0.
        for (var k = 0; k <= 4; k++)
        {
            var breath = MathF.Sin(MathF.Tau * k / 4);
            var pose = Stand().With("Chest", 2.5f * breath, 0, 0).With("Head", -1.5f * breath, 3 * breath, 0)
                .With("LeftUpperArm", 0, 0, -72 + 2 * breath).With("RightUpperArm", 0, 0, 72 - 2 * breath);
            // The shift runs from 0 to -0.016, so breathing never lifts the hips above their rest
            // height.
            pose.HipsShift = new Vector3(0, -0.008f * (1 + breath), 0);
            keys.Add((0.5f * k, pose));
        }
        return new HeroClip("Idle", keys);
    }

    static HeroClip Run()
    {
        const int Steps = 8;
        const float Cycle = 0.8f;
        var keys = new List<(float, HeroPose)>();
        // Nine keys 0.1 seconds apart, the last repeating the first to close the loop.
        for (var k = 0; k <= Steps; k++)
        {
            var phase = MathF.Tau * k / Steps;
            var swing = MathF.Sin(phase);
            // At k = 2 the swing is 1: the left thigh is 38 degrees forward with its knee bent 62,
            // the right is 38 back with its knee at 12, and the left arm swings back against its
            // leg.
            var pose = Stand()
                .With("LeftUpperLeg", -38 * swing, 0, 0).With("RightUpperLeg", 38 * swing, 0, 0)
                .With("LeftLowerLeg", 12 + 50 * MathF.Max(0, swing), 0, 0).With("RightLowerLeg", 12 + 50 * MathF.Max(0, -swing), 0, 0)
                .With("LeftFoot", -10 * swing, 0, 0).With("RightFoot", 10 * swing, 0, 0)
                .With("LeftUpperArm", 32 * swing, 0, -70).With("RightUpperArm", -32 * swing, 0, 70)
                .With("LeftLowerArm", 0, -65, 0).With("RightLowerArm", 0, 65, 0)
                .With("Spine", 10, 0, 0).With("Chest", 0, 9 * swing, 0).With("Hips", 0, -6 * swing, 0).With("Head", -6, -6 * swing, 0);
            // Two bobs per cycle: 0.005 up as the legs pass each other, 0.03 down at full stride.
            pose.HipsShift = new Vector3(0, 0.035f * MathF.Abs(MathF.Cos(phase)) - 0.03f, 0);
            keys.Add((Cycle * k / Steps, pose));
        }
        return new HeroClip("Run", keys);
    }

    static HeroPose Stance() => Stand()
        .With("LeftUpperLeg", -22, 0, 0).With("RightUpperLeg", 16, 0, 0)
        .With("LeftLowerLeg", 18, 0, 0).With("RightLowerLeg", 14, 0, 0);

    /// <summary>
    /// The upper arm's Y turn carries the slash: -40 points behind the right side, 50 to the front
    /// right, 135 to the front left. The key at 0.42 splits this sweep of 175 degrees, since
    /// interpolation between rotations takes the shorter way round and is close to ambiguous near
    /// 180.
    /// </summary>
    static HeroClip Attack() => new("Attack",
    [
        (0f, Stance()),
        (0.3f, Stance().With("RightUpperArm", 0, -40, -35).With("RightLowerArm", 0, 25, 0).With("RightHand", 0, -30, 0)
            .With("Chest", 0, -28, 0).With("Hips", 0, -10, 0).With("LeftUpperArm", 0, 0, -55)),
        (0.42f, Stance().With("RightUpperArm", 0, 50, -5).With("RightLowerArm", 0, 5, 0).With("RightHand", 0, 0, 0)
            .With("Chest", 0, 5, 0).With("Hips", 0, 5, 0).With("LeftUpperArm", 0, 0, -62)),
        (0.55f, Stance().With("RightUpperArm", 0, 135, 25).With("RightLowerArm", 0, 10, 0).With("RightHand", 0, 25, 0)
            .With("Chest", 0, 32, 0).With("Hips", 0, 15, 0).With("LeftUpperArm", 0, 0, -70)),
        (1f, Stance()),
    ]);

    /// <summary>
    /// Negative X angles bend the upper body backwards. The recoil peaks at 0.1 seconds and eases
    /// out more slowly; the arms are already back at Stand's angles by 0.25.
    /// </summary>
    static HeroClip Hit() => new("Hit",
    [
        (0f, Stand()),
        (0.1f, Stand().With("Spine", -8, 0, 0).With("Chest", -20, 6, 0).With("Head", -18, -8, 0)
            .With("LeftUpperArm", 0, 0, -55).With("RightUpperArm", 0, 0, 55).With("LeftLowerArm", 0, -40, 0).With("RightLowerArm", 0, 40, 0)),
        (0.25f, Stand().With("Spine", -4, 0, 0).With("Chest", -9, 3, 0).With("Head", -6, -4, 0)),
        (0.5f, Stand()),
    ]);
}
