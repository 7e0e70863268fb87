/*
 * Checks AnimationCurve by evaluating small curves at times whose values can be worked out by
 * hand, then by editing the key list. The shape tests cover the curve between its keys and the
 * wrap tests cover times before the first and after the last key. Each test builds its own curve,
 * so they share no state and run in any order.
 */
using KernoEngine.Animation;

namespace KernoEngine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(0.25f, 0.5f)]
    public void LinearCurveFollowsItsLine(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 2).Evaluate(time), 4);

    [Fact]
    public void FlatTangentsEaseInAndOut()
    {
        // With flat tangents the segment follows 3u² - 2u³, where u is the fraction of the two
        // seconds. Time 0.5 gives u = 0.25 and 0.1875 - 0.03125 = 0.15625; time 1.5 mirrors it.
        var curve = AnimationCurve.EaseInOut(0, 0, 2, 1);
        Assert.Equal(0.5f, curve.Evaluate(1), 4);
        Assert.Equal(0.15625f, curve.Evaluate(0.5f), 4);
        Assert.Equal(0.84375f, curve.Evaluate(1.5f), 4);
    }

    [Fact]
    public void TangentsShapeTheSegment()
    {
        // Slope 1 leaving 0 and slope 1 arriving at 1 over one second is the straight line.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 1, 0));
        Assert.Equal(0.3f, curve.Evaluate(0.3f), 4);
        // An out-tangent of 4 lifts the early part: at 0.2 the tangent adds 4 × 0.128 and the end
        // value 0.104, about 0.62 in all.
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        Assert.True(steep.Evaluate(0.2f) > 0.4f);
    }

    [Fact]
    public void InfiniteTangentHoldsTheValueUntilTheNextKey()
    {
        var curve = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        Assert.Equal(3f, curve.Evaluate(0.99f));
        Assert.Equal(7f, curve.Evaluate(1f));
    }

    /// <summary>
    /// Linear doubles the time within 0..1. Loop turns 2.5 into 0.5, and 2 into 0 rather than 1.
    /// PingPong runs the second pass backwards, so 1.75 reads the curve at 0.25.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 2.5f, 2f)]
    [InlineData(CurveWrapMode.ClampForever, 100f, 2f)]
    [InlineData(CurveWrapMode.Loop, 2.5f, 1f)]
    [InlineData(CurveWrapMode.Loop, 2f, 0f)]
    [InlineData(CurveWrapMode.PingPong, 2.5f, 1f)]
    [InlineData(CurveWrapMode.PingPong, 1.5f, 1f)]
    [InlineData(CurveWrapMode.PingPong, 1.75f, 0.5f)]
    public void PostWrapModes(CurveWrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 2);
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    /// <summary>
    /// Loop takes -0.25 to 0.75, while PingPong mirrors it to 0.25.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, -3f, 0f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 1.5f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 0.5f)]
    public void PreWrapModes(CurveWrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 2);
        curve.PreWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void KeysStaySortedAndUniqueInTime()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(2, 20));
        Assert.Equal(0, curve.AddKey(1, 10));
        Assert.Equal(2, curve.AddKey(3, 30));
        Assert.Equal(-1, curve.AddKey(2, 99));
        Assert.Equal([1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        // MoveKey returns the index after sorting: the key at 1 moves to time 5 and lands last.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(5, 50)));
        Assert.Equal([2f, 3f, 5f], curve.Keys.Select(k => k.Time));
        // Time 2 is already taken by key 0, so the move is refused: the index stays 1 and the key
        // keeps its value 30.
        Assert.Equal(1, curve.MoveKey(1, new Keyframe(2, 0)));
        Assert.Equal(30f, curve[1].Value);
        curve.RemoveKey(0);
        Assert.Equal(2, curve.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(5));
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1));
    }

    [Fact]
    public void EmptyAndSingleKeyCurves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1, 4)).Evaluate(-10));
    }
}
