/*
 * Drives the LuaUIUtils tweens on a node below an offset and scaled parent, so that world and
 * local results differ. A test starts a tween, configures it before the first frame, lets the
 * scene wait for a stretch of time and then reads the transform or the callback journal. Waits run
 * past the nominal end where completion is expected, and linear easing is set where a value is
 * read midway.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Tweening;
using KernoFramework.Tests.UI;

namespace Prismel.Tests.Scripting.Utilities;

/// <summary>Script tweens run through real frames of a loop stepped 0.05 s at a time.</summary>
public sealed class LuaUIUtilsTests : IDisposable
{
    /// <summary>
    /// Serves as a distance for vectors and as a margin below 1 for the quaternion dot product.
    /// </summary>
    const float Tolerance = 1e-4f;

    readonly ButtonScene _scene = new();
    readonly Transform _parent;
    readonly Transform _node;

    /// <summary>
    /// Puts the node at world (12, 24, 36): parent position plus twice the local position, for
    /// example 10 + 2 * 1 = 12 on X. Each axis has its own value, so a tween that touches the wrong
    /// axis or space shows up.
    /// </summary>
    public LuaUIUtilsTests()
    {
        _parent = new SceneObject("Parent").Transform;
        _parent.LocalPosition = new Vector3(10, 20, 30);
        _parent.LocalScale = new Vector3(2, 2, 2);
        _node = new SceneObject("Node", _parent).Transform;
        _node.LocalPosition = new Vector3(1, 2, 3);
        _node.LocalScale = new Vector3(4, 5, 6);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Each row holds a name, the tween to start, the property to read and its expected end.
    /// Single-axis rows expect the other axes to keep their start values, in world space for
    /// DoMoveX (7, 24, 36) and in local space for DoLocalMoveX (7, 2, 3). The Vector2 rows expect Z
    /// to end at 0, not at its old value.
    /// </summary>
    public static TheoryData<string, Func<Transform, Tween>, Func<Transform, Vector3>, Vector3> EndStates => new()
    {
        { "DoMove", t => LuaUIUtils.DoMove(t, new Vector3(7, 8, 9), 0.5f), t => t.Position, new(7, 8, 9) },
        { "DoMove2", t => LuaUIUtils.DoMove2(t, new Vector2(7, 8), 0.5f), t => t.Position, new(7, 8, 0) },
        { "DoMoveX", t => LuaUIUtils.DoMoveX(t, 7, 0.5f), t => t.Position, new(7, 24, 36) },
        { "DoMoveY", t => LuaUIUtils.DoMoveY(t, 7, 0.5f), t => t.Position, new(12, 7, 36) },
        { "DoMoveZ", t => LuaUIUtils.DoMoveZ(t, 7, 0.5f), t => t.Position, new(12, 24, 7) },
        { "DoLocalMove", t => LuaUIUtils.DoLocalMove(t, new Vector3(7, 8, 9), 0.5f), t => t.LocalPosition, new(7, 8, 9) },
        { "DoLocalMove2", t => LuaUIUtils.DoLocalMove(t, new Vector2(7, 8), 0.5f), t => t.LocalPosition, new(7, 8, 0) },
        { "DoLocalMoveX", t => LuaUIUtils.DoLocalMoveX(t, 7, 0.5f), t => t.LocalPosition, new(7, 2, 3) },
        { "DoLocalMoveY", t => LuaUIUtils.DoLocalMoveY(t, 7, 0.5f), t => t.LocalPosition, new(1, 7, 3) },
        { "DoLocalMoveZ", t => LuaUIUtils.DoLocalMoveZ(t, 7, 0.5f), t => t.LocalPosition, new(1, 2, 7) },
        { "DoScale", t => LuaUIUtils.DoScale(t, new Vector3(7, 8, 9), 0.5f), t => t.LocalScale, new(7, 8, 9) },
        { "DoScale2", t => LuaUIUtils.DoScale(t, new Vector2(7, 8), 0.5f), t => t.LocalScale, new(7, 8, 0) },
        { "DoScaleX", t => LuaUIUtils.DoScaleX(t, 7, 0.5f), t => t.LocalScale, new(7, 5, 6) },
        { "DoScaleY", t => LuaUIUtils.DoScaleY(t, 7, 0.5f), t => t.LocalScale, new(4, 7, 6) },
        { "DoScaleZ", t => LuaUIUtils.DoScaleZ(t, 7, 0.5f), t => t.LocalScale, new(4, 5, 7) },
    };

    [Theory]
    [MemberData(nameof(EndStates))]
    public void TweenEndsAtItsTargetOnTheRightSpaceAndAxes(string operation, Func<Transform, Tween> start, Func<Transform, Vector3> read, Vector3 expected)
    {
        var tween = start(_node);
        _scene.Wait(0.6f);

        Assert.True(tween.IsComplete, operation);
        AssertClose(expected, read(_node));
    }

    /// <summary>
    /// World and local rows can share the same angles because the parent is not rotated. The
    /// Vector2 rows leave Z at 0.
    /// </summary>
    public static TheoryData<string, Func<Transform, Tween>, Func<Transform, Quaternion>, Vector3> Rotations => new()
    {
        { "DoRotate", t => LuaUIUtils.DoRotate(t, new Vector3(0, 340, 0), 1f), t => t.Rotation, new(0, 340, 0) },
        { "DoRotate2", t => LuaUIUtils.DoRotate(t, new Vector2(0, 340), 1f), t => t.Rotation, new(0, 340, 0) },
        { "DoLocalRotate", t => LuaUIUtils.DoLocalRotate(t, new Vector3(0, 340, 0), 1f), t => t.LocalRotation, new(0, 340, 0) },
        { "DoLocalRotate2", t => LuaUIUtils.DoLocalRotate(t, new Vector2(0, 340), 1f), t => t.LocalRotation, new(0, 340, 0) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void RotationTurnsTheShortWayFromTenToThreeHundredFortyDegrees(string operation, Func<Transform, Tween> start, Func<Transform, Quaternion> read, Vector3 endEuler)
    {
        _node.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 10, 0));
        // Linear easing makes half the time half the angle: the short way is 30 degrees back from
        // 10 to 340, so 0.5 s of 1 s covers 15 of them and lands on 355.
        var tween = LuaUIUtils.SetEase(start(_node), Ease.Linear);

        _scene.Wait(0.5f);
        // Through 0: half way is 355 degrees, the long way round would pass 175.
        AssertSameRotation(MathUtil.FromEulerDegrees(new Vector3(0, 355, 0)), read(_node), operation);
        _scene.Wait(0.6f);

        Assert.True(tween.IsComplete, operation);
        AssertSameRotation(MathUtil.FromEulerDegrees(endEuler), read(_node), operation);
    }

    [Fact]
    public void FloatHandsEveryStepsValueToTheScriptAndEndsAtTo()
    {
        var values = new List<float>();
        // With linear easing the value at 0.25 s is 2 + 10 * 0.25 / 0.5 = 7, which the first check
        // reads from the last entry.
        var tween = LuaUIUtils.SetEase(LuaUIUtils.DoFloat(2, 12, 0.5f, values.Add), Ease.Linear);

        _scene.Wait(0.25f);
        Assert.Equal(7f, values[^1], 3);
        _scene.Wait(0.5f);

        Assert.True(tween.IsComplete);
        // Compared without a tolerance: the last call must hand over the end value itself, not one
        // that stops just short of it.
        Assert.Equal(12f, values[^1]);
        // A sorted copy equal to the list means that the values never step backwards; repeated
        // values would still pass.
        Assert.Equal(values.Order(), values);
        Assert.All(values, v => Assert.InRange(v, 2f, 12f));
    }

    [Fact]
    public void FloatWithoutAScriptFunctionIsRefused() =>
        Assert.Throws<ArgumentNullException>(() => LuaUIUtils.DoFloat(0, 1, 1, null!));

    /// <summary>
    /// No frame is run here, so the exception has to come from the call that creates the tween and
    /// not from a later step.
    /// </summary>
    [Fact]
    public void TweenWithoutATargetIsRefusedAtOnce() =>
        Assert.Throws<ArgumentNullException>(() => LuaUIUtils.DoMove(null!, Vector3.One, 1));

    [Fact]
    public void RelativeEndIsAddedToTheStartValue()
    {
        // The node starts at local X 1, so a relative 3 ends at 4; an absolute one would end at 3.
        // The flag is set after creation but before the first frame.
        var tween = LuaUIUtils.DoLocalMoveX(_node, 3, 0.2f);
        Assert.Same(tween, LuaUIUtils.SetRelative(tween));
        _scene.Wait(0.3f);

        AssertClose(new Vector3(4, 2, 3), _node.LocalPosition);
    }

    [Fact]
    public void DelayHoldsTheStartUntilItPasses()
    {
        var tween = LuaUIUtils.DoLocalMoveY(_node, 9, 0.2f);
        Assert.Same(tween, LuaUIUtils.SetDelay(tween, 0.5f));

        // 0.4 s is still inside the 0.5 s delay, so nothing may have moved. The second wait brings
        // the total to 0.8 s, past delay plus duration at 0.7 s.
        _scene.Wait(0.4f);
        AssertClose(new Vector3(1, 2, 3), _node.LocalPosition);
        _scene.Wait(0.4f);
        AssertClose(new Vector3(1, 9, 3), _node.LocalPosition);
    }

    [Fact]
    public void CallbacksRunAtStartEveryUpdateAndCompletion()
    {
        var journal = new List<string>();
        // At 0.05 s a step, a 0.1 s tween takes two steps, hence the demand for at least two
        // updates below. The wait goes on well after that, so a repeated completion would be
        // counted.
        var tween = LuaUIUtils.DoScaleX(_node, 1, 0.1f);
        Assert.Same(tween, LuaUIUtils.OnStart(tween, () => journal.Add("start")));
        Assert.Same(tween, LuaUIUtils.OnUpdate(tween, () => journal.Add("update")));
        Assert.Same(tween, LuaUIUtils.OnComplete(tween, () => journal.Add("complete")));

        _scene.Wait(0.3f);

        Assert.Equal("start", journal[0]);
        Assert.Equal("complete", journal[^1]);
        Assert.Equal(1, journal.Count(e => e == "complete"));
        Assert.True(journal.Count(e => e == "update") >= 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KillStopsWhereItIsOrJumpsToTheEnd(bool complete)
    {
        var completed = 0;
        // Z runs linearly from 3 to 13 in 1 s, so it stands at 8 after 0.5 s. Killing leaves it
        // there without a completion call, or with complete set moves it to 13 and calls back
        // once.
        var tween = LuaUIUtils.OnComplete(LuaUIUtils.SetEase(LuaUIUtils.DoLocalMoveZ(_node, 13, 1f), Ease.Linear), () => completed++);
        _scene.Wait(0.5f);

        LuaUIUtils.Kill(tween, complete);
        // Read before another frame runs, so the jump to the end must happen inside Kill. The wait
        // that follows would have finished a tween that was still running, which makes the last
        // comparison meaningful.
        var atKill = _node.LocalPosition.Z;
        _scene.Wait(0.6f);

        Assert.False(tween.IsActive);
        Assert.Equal(complete ? 1 : 0, completed);
        if (complete) Assert.Equal(13f, atKill, 4);
        else Assert.Equal(8f, atKill, 4);
        Assert.Equal(atKill, _node.LocalPosition.Z);
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped. The margin allows about 1.6 degrees of difference, while the long way round at 175
    /// instead of 355 degrees gives a dot product of 0.
    /// </summary>
    static void AssertSameRotation(Quaternion expected, Quaternion actual, string operation) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - Tolerance, $"{operation}: expected {expected}, got {actual}");
}
