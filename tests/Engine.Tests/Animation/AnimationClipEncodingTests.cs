/*
 * Encodes an animation clip, decodes it again and checks that the copy has the same settings and
 * moves a character in exactly the same way. It also damages encoded bytes and checks that
 * decoding fails with a message naming the problem. Clip supplies the animation for both tests,
 * and its paths must match the bones that Character builds.
 */
using System.Buffers.Binary;
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Tests.Core;

namespace KernoEngine.Tests.Animation;

public sealed class AnimationClipEncodingTests
{
    static AnimationClip Clip()
    {
        var clip = new AnimationClip("Attack") { FrameRate = 24, WrapMode = WrapMode.PingPong };
        clip.SetTranslation("Hip", [0f, 0.5f, 1f], [Vector3.Zero, Vector3.UnitX, new Vector3(0, 2, 0)]);
        clip.SetRotation("Hip/Arm", [0f, 1f], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f)], AnimationInterpolation.Step);
        // The cubic spline track takes three values for each key, so two keys need six. Its last
        // key, at 2, is the latest in the clip and gives the length of 2 expected below.
        clip.SetTrack("Hip/Arm/Hand", TransformChannel.Scale, AnimationInterpolation.CubicSpline, [0f, 2f],
            [Vector4.Zero, Vector4.One, new Vector4(1, 0, 0, 0), Vector4.Zero, new Vector4(3), Vector4.Zero]);
        return clip;
    }

    [Fact]
    public void AClipRoundTripsWithItsSettingsAndPosesAlike()
    {
        using var loop = new TestLoop();
        var source = Clip();
        var copy = AnimationClipEncoding.Decode(AnimationClipEncoding.Encode(source), "Attack");
        Assert.Equal((24f, WrapMode.PingPong, 2f), (copy.FrameRate, copy.WrapMode, copy.Length));
        // Two separate characters, so one clip's pose cannot overwrite the other's.
        var (a, b) = (Character(), Character());
        // The times fall between keys; 1.5 is also past the last translation and rotation keys, at
        // 1, while the scale track is still running.
        foreach (var time in new[] { 0.25f, 0.75f, 1.5f })
        {
            source.SampleAnimation(a, time);
            copy.SampleAnimation(b, time);
            foreach (var path in new[] { "Hip", "Hip/Arm", "Hip/Arm/Hand" })
            {
                var (x, y) = (a.Transform.Find(path)!, b.Transform.Find(path)!);
                // Compared without a tolerance, so the encoding may not round the keys.
                Assert.Equal((x.LocalPosition, x.LocalRotation, x.LocalScale), (y.LocalPosition, y.LocalRotation, y.LocalScale));
            }
        }
    }

    static SceneObject Character()
    {
        var root = new SceneObject("Character");
        var parent = root.Transform;
        foreach (var name in new[] { "Hip", "Arm", "Hand" })
        {
            var bone = new SceneObject(name).Transform;
            // Keeps the local values as they are, so each bone starts with its own default pose
            // under its parent.
            bone.SetParent(parent, worldPositionStays: false);
            parent = bone;
        }
        return root;
    }

    /// <summary>
    /// The offsets are positions in the encoded form of Clip, so a change to the layout or to that
    /// clip can move them.
    /// </summary>
    [Theory]
    [InlineData(16, 0x7FFF_FFFF, "ends before")]
    [InlineData(20 + 2 + 3 + 2, 0x7FFF_FFFF, "keys run past the end")]
    public void ADamagedClipFailsSayingWhatIsWrong(int offset, uint value, string problem)
    {
        var bytes = AnimationClipEncoding.Encode(Clip());
        // Overwrites four bytes with 2147483647, far more than the data can hold, so the decoder
        // has to notice it and throw InvalidDataException.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset), value);
        Assert.Contains(problem, Assert.Throws<InvalidDataException>(() => AnimationClipEncoding.Decode(bytes, "bad")).Message);
    }
}
