/*
 * Checks two components that move or turn an object along a curve over game time. A manual clock
 * drives the engine loop in steps of 0.05 s, so a frame count fixes the curve time as frames ×
 * 0.05 × ScaleTime. The loop is made current in the constructor, before a test creates its
 * objects, and each test sets the start pose before the first tick, as the curve's value is added
 * to it.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;

namespace Prismel.Tests.Scene;

public sealed class SmoothMotionTests : IDisposable
{
    const float FrameSeconds = 0.05f;

    readonly ManualClock _clock = new();
    readonly EngineLoop _loop;

    public SmoothMotionTests() => _loop = new EngineLoop(_clock).MakeCurrent();

    public void Dispose() => _loop.Dispose();

    /// <summary>A first frame (no time passes in it), then <paramref name="count"/> frames of game time.</summary>
    void Frames(int count)
    {
        _loop.Tick();
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            _loop.Tick();
        }
    }

    /// <summary>
    /// The first three rows reach curve time 0.5, halfway up an ease from 0 to 2, so the offset is
    /// 1. The last runs to time 2, past the end, and holds the end value 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 1f)]
    [InlineData(2f, 5, 1f)]
    [InlineData(0.5f, 20, 1f)]
    [InlineData(1f, 40, 2f)]
    public void HeightFollowsTheCurveAboveTheStartingPoint(float scaleTime, int frames, float offset)
    {
        var mover = new SceneObject("Float").AddComponent<SmoothYMove>();
        mover.Transform.Position = new Vector3(3, 7, -2);
        mover.Curve = AnimationCurve.EaseInOut(0, 0, 1, 2);
        mover.ScaleTime = scaleTime;

        Frames(frames);

        var position = mover.Transform.Position;
        Assert.Equal(3f, position.X);
        Assert.Equal(-2f, position.Z);
        Assert.Equal(7f + offset, position.Y, 1e-4f);
    }

    /// <summary>
    /// One curve unit is a full turn. 25 frames at scale 1 give time 1.25, which loops to 0.25 and
    /// so 90°; 20 frames at scale 2 give 2.0, which loops back to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 5, 90f)]
    [InlineData(2f, 5, 180f)]
    [InlineData(1f, 25, 90f)]
    [InlineData(2f, 15, 180f)]
    [InlineData(2f, 20, 0f)]
    public void TurnsFollowTheCurveInWholeTurnsAndLoop(float scaleTime, int frames, float degrees)
    {
        var turner = new SceneObject("Spinner").AddComponent<SmoothYRotate>();
        var start = new Vector3(10, 30, 0);
        turner.Transform.LocalEulerAngles = start;
        turner.Curve = AnimationCurve.Linear(0, 0, 1, 1);
        turner.Curve.PostWrapMode = CurveWrapMode.Loop;
        turner.ScaleTime = scaleTime;

        Frames(frames);

        var expected = MathUtil.FromEulerDegrees(start with { Y = start.Y + degrees });
        // A quaternion and its negative are the same rotation, hence the absolute value. 0.9999
        // allows about 1.6° of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turner.Transform.LocalRotation)) > 0.9999f,
            $"expected {start.Y + degrees}° about Y, got {turner.Transform.LocalEulerAngles}");
    }
}
