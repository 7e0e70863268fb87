/*
 * Checks AnimationClip by writing tracks into a clip, sampling it onto a small hierarchy and
 * reading the knee's local transform back. Poses come from calling SampleAnimation directly, so
 * the TestLoop is created but never stepped. Tracks address a bone by its path below the sampled
 * object, here "Hip/Knee", which must match the names that Character gives its nodes. The last
 * test needs no scene, because a bad track is refused when it is set.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Animation;

public sealed class AnimationClipTests
{
    /// <summary>A character with a hip and a knee under it; the clip keys the knee over one second.</summary>
    static (SceneObject Character, Transform Knee) Character()
    {
        var character = new SceneObject("Character");
        var hip = new SceneObject("Hip").Transform;
        hip.SetParent(character.Transform, worldPositionStays: false);
        var knee = new SceneObject("Knee").Transform;
        knee.SetParent(hip, worldPositionStays: false);
        return (character, knee);
    }

    /// <summary>
    /// Times outside the keys hold the nearest end value: -1 gives the first key's 0 and 5 gives
    /// the last key's 2. Step keeps the earlier key's value right up to the next key, so 0.75 still
    /// gives 0 and exactly 1 gives 2.
    /// </summary>
    public static TheoryData<AnimationInterpolation, float, float> Translations => new()
    {
        { AnimationInterpolation.Linear, 0.25f, 0.5f },
        { AnimationInterpolation.Linear, -1f, 0f },
        { AnimationInterpolation.Linear, 5f, 2f },
        { AnimationInterpolation.Step, 0.75f, 0f },
        { AnimationInterpolation.Step, 1f, 2f },
        // Hermite from 0 to 2 with an out-tangent of 4 and an in-tangent of 0, half-way: 1 + 0.125 × 4.
        { AnimationInterpolation.CubicSpline, 0.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Translations))]
    public void ATranslationSampledAtAKnownTimeGivesItsKnownValue(AnimationInterpolation interpolation, float time, float x)
    {
        using var loop = new TestLoop();
        var (character, knee) = Character();
        var clip = new AnimationClip("Kick");
        // A cubic track takes three vectors per key, in the order in-tangent, value, out-tangent,
        // so two keys need six entries.
        if (interpolation == AnimationInterpolation.CubicSpline)
            clip.SetTrack("Hip/Knee", TransformChannel.Translation, interpolation, [0f, 1f],
                [Vector4.Zero, Vector4.Zero, new Vector4(4, 0, 0, 0), Vector4.Zero, new Vector4(2, 1, 0, 0), Vector4.Zero]);
        else clip.SetTranslation("Hip/Knee", [0f, 1f], [Vector3.Zero, new Vector3(2, 1, 0)], interpolation);
        clip.SampleAnimation(character, time);
        Assert.Equal(x, knee.LocalPosition.X, 4);
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void RotationsTurnTheShortWayAndScalesMoveInStraightLines()
    {
        using var loop = new TestLoop();
        var (character, knee) = Character();
        var clip = new AnimationClip("Turn");
        // The end key is the same turn with the opposite sign: half-way must still be 45 degrees, not a spin.
        clip.SetRotation("Hip/Knee", [0f, 2f], [Quaternion.Identity, -Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)]);
        clip.SetScale("Hip/Knee", [0f, 2f], [Vector3.One, new Vector3(3)]);
        clip.SampleAnimation(character, 1f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // A quaternion and its negation are the same turn, so the absolute dot product is
        // compared: 1 means equal whichever sign the sampler returns.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, knee.LocalRotation)), 4);
        Assert.Equal(new Vector3(2), knee.LocalScale);
    }

    /// <summary>
    /// Each row holds the key times, the number of values and the expected fault. Key times must
    /// rise strictly, so a repeated 0 is refused at index 1.
    /// </summary>
    public static TheoryData<float[], int, string> BadTracks => new()
    {
        { [], 0, "no keys" },
        { [0f, 0f], 2, "key time 0 at 1" },
        { [0f, float.NaN], 2, "key time NaN at 1" },
        { [0f, 1f], 3, "3 values for 2 keys" },
    };

    [Theory]
    [MemberData(nameof(BadTracks))]
    public void ABadTrackIsRefusedNamingTheClipTheBoneAndTheFault(float[] times, int values, string fault)
    {
        var clip = new AnimationClip("Run");
        var error = Assert.Throws<ArgumentException>(() => clip.SetTranslation("Hip", times, new Vector3[values]));
        Assert.Contains("Clip 'Run', translation of 'Hip'", error.Message);
        Assert.Contains(fault, error.Message);
    }
}
