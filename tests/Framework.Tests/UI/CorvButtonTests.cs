/*
 * Drives a CorvButton through simulated frames and checks what it reports and how it scales. The
 * constructor puts one button at the canvas centre and wires its three events to _events and the
 * static sound callback to _sounds. A test then taps, lets time pass through ButtonScene and
 * compares both lists with what it expects. Dispose clears the static callback, which would
 * otherwise outlive the test.
 */
using System.Numerics;
using Corvane.UI;
using KernoEngine.Core;
using KernoEngine.UI;

namespace KernoFramework.Tests.UI;

/// <summary>Every test that clicks a <see cref="CorvButton"/> is here: the sound callback is shared by all buttons.</summary>
public sealed class CorvButtonTests : IDisposable
{
    readonly ButtonScene _scene = new();
    readonly List<int> _sounds = [];
    readonly List<string> _events = [];
    readonly CorvButton _button;
    static readonly Vector2 At = ButtonScene.Screen(Vector2.Zero);

    public CorvButtonTests()
    {
        CorvButton.SoundCB = _sounds.Add;
        _button = _scene.Add("Button", null, Vector2.Zero, new Vector2(100, 40), typeof(CorvButton)).GetComponent<CorvButton>()!;
        _button.OnClick.AddListener(b => _events.Add($"click:{b.Name}"));
        _button.OnDoubleClick.AddListener(b => _events.Add($"double:{b.Name}"));
        _button.OnDelay.AddListener(b => _events.Add($"delay:{b.Name}"));
        _scene.MoveTo(At);
    }

    public void Dispose()
    {
        CorvButton.SoundCB = null;
        _scene.Dispose();
    }

    /// <summary>
    /// The gap runs from press to press. The first tap already uses two frames, so they are taken
    /// off the wait; a gap of 0.1 s at 0.05 s a frame leaves nothing to wait.
    /// </summary>
    void TwoTaps(float secondsBetweenPresses)
    {
        _scene.Tap(At);
        _scene.Wait(secondsBetweenPresses - 2 * ButtonScene.FrameSeconds);
        _scene.Tap(At);
    }

    /// <summary>
    /// At 0.1 s the second press is too early for a click but makes a double click, at 0.4 s it
    /// makes neither, and at 0.6 s it is a fresh click. Sounds follow the clicks alone: the double
    /// click adds none.
    /// </summary>
    [Theory]
    [InlineData(0.1f, new[] { "click:Button", "double:Button" }, 1)]
    [InlineData(0.4f, new[] { "click:Button" }, 1)]
    [InlineData(0.6f, new[] { "click:Button", "click:Button" }, 2)]
    public void ClickLockAndDoubleClickFollowTheGapBetweenPresses(float gap, string[] expected, int sounds)
    {
        TwoTaps(gap);
        Assert.Equal(expected, _events);
        Assert.Equal(Enumerable.Repeat(50005, sounds), _sounds);
    }

    [Theory]
    [InlineData(50005, true, new[] { 50005 })]
    [InlineData(7, true, new[] { 7 })]
    [InlineData(0, true, new int[0])]
    [InlineData(-1, true, new int[0])]
    [InlineData(50005, false, new int[0])]
    public void ClickSoundNeedsAPositiveIdAndACallback(int soundId, bool callbackSet, int[] expected)
    {
        _button._soundId = soundId;
        if (!callbackSet) CorvButton.SoundCB = null;
        _scene.Tap(At);
        Assert.Equal(expected, _sounds);
        Assert.Equal(["click:Button"], _events);
    }

    [Fact]
    public void AnInactiveButtonIgnoresClicksAndPresses()
    {
        _button.isActive = false;
        // Both effects are on so that a press that got through would show, either in LocalScale or
        // as an extra child of the root.
        _button._showPressed = true;
        _button._showDiverge = true;
        var children = _scene.Root.ChildCount;

        _scene.Tap(At);
        _scene.Tap(At);
        _scene.Wait(1f);

        Assert.Empty(_events);
        Assert.Empty(_sounds);
        Assert.Equal(children, _scene.Root.ChildCount);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
    }

    [Fact]
    public void AShortPressStillReachesThePressedScaleBeforeGrowingBack()
    {
        _button._showPressed = true;
        _scene.Press(At);
        _scene.Release(At);
        var scales = new List<float>();
        // Press and release take a frame each, so scales[2] is four frames after the press. The
        // release came three frames before that, yet the way back starts only from 0.9 and ends
        // four frames later, at scales[6].
        for (var i = 0; i < 7; i++)
        {
            _scene.Frame();
            scales.Add(_button.Transform.LocalScale.X);
        }

        // The scale-down began on the press frame and takes 0.2 s (4 frames); the scale-back takes as long again.
        Assert.Equal(0.9f, scales[2]);
        Assert.True(scales[0] > scales[1] && scales[1] > scales[2], string.Join(", ", scales));
        Assert.True(scales[2] < scales[3] && scales[3] < scales[5], string.Join(", ", scales));
        Assert.Equal(1f, scales[6]);
    }

    [Fact]
    public void AHeldPressStaysAtThePressedScaleUntilRelease()
    {
        _button._showPressed = true;
        _button._pressed = new Vector3(0.5f, 0.6f, 1f);
        _scene.Press(At);
        _scene.Wait(1f);
        Assert.Equal(new Vector3(0.5f, 0.6f, 1f), _button.Transform.LocalScale);
        _scene.Release(At);
        _scene.Wait(0.2f);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
    }

    [Fact]
    public void ReEnablingDuringTheLockAcceptsTheNextClickAtOnce()
    {
        _scene.Tap(At);
        _button.Enabled = false;
        _scene.Frame();
        _button.Enabled = true;
        // The presses end up 0.45 s apart: two frames of tap, one disabled and six of waiting. A
        // gap of 0.4 s already rules out a double click, so the second entry has to be a click.
        _scene.Wait(0.3f);
        _scene.Tap(At);
        Assert.Equal(["click:Button", "click:Button"], _events);
    }

    [Fact]
    public void TheRippleCopyGrowsFadesAndGoesWhileTheDelayedEventWaitsFourUnits()
    {
        _button._showDiverge = true;
        _button.Transform.LocalPosition = new Vector3(3, 4, 0);
        _scene.Tap(At);

        var copy = _scene.Root.GetChild(_scene.Root.ChildCount - 1);
        Assert.NotSame(_button.Transform, copy);
        Assert.Equal("Button", copy.SceneObject.Name);
        Assert.Null(copy.GetComponent<CorvButton>());
        Assert.Equal(new Vector3(3, 4, 0), copy.LocalPosition);
        Assert.Equal(["click:Button"], _events);

        _scene.Wait(0.4f);
        var group = copy.GetComponent<CanvasGroup>()!;
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Assert.InRange(copy.LocalScale.Y, 1.01f, 1.39f);

        // With the 0.4 s above this reaches 0.75 s after the tap, one frame short of the 0.8 s at
        // which the delayed event fires and the copy is destroyed.
        _scene.Wait(0.35f);
        Assert.Equal(["click:Button"], _events);
        Assert.True(EngineObject.IsAlive(copy));
        _scene.Frame();
        Assert.Equal(["click:Button", "delay:Button"], _events);
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Equal(new Vector3(1.15f, 1.4f, 1.1f), copy.LocalScale);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void RemoveAllListenersEmptiesAllThreeEvents()
    {
        // The ripple and the 0.1 s gap would set off the delayed and double-click events too, so
        // an empty list covers all three. The sound remains because it goes through the static
        // callback, not a listener.
        _button._showDiverge = true;
        _button.RemoveAllListeners();
        TwoTaps(0.1f);
        _scene.Wait(1f);
        Assert.Empty(_events);
        Assert.Equal(0, _button.OnClick.ListenerCount + _button.OnDoubleClick.ListenerCount + _button.OnDelay.ListenerCount);
        Assert.Equal([50005], _sounds);
    }
}
