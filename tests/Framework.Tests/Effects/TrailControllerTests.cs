/*
 * Checks the two controllers that switch trails on and off from the time of an animation.
 * WeaponTrailController plays its own clip and fires trigger frames given as frame numbers, while
 * AutoWeaponTrailController follows the player's clip with start and end in seconds. Both tests
 * step the rig's clock by hand and compare trigger flags or IsUpdating with the animation time.
 */
using KernoEngine.Core;
using Prismel.WeaponTrail;

namespace Prismel.Tests.Effects;

public sealed class TrailControllerTests : IDisposable
{
    readonly TrailRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheControllerLoopsItsClipAndTriggersFramesEvenWhenStartEqualsEnd()
    {
        using var log = new LogCapture("时间");
        var trail = _rig.Trail<ProceduralSimpleNew>(t => (t._innerPoint, t._outerPoint) = (_rig.Inner, _rig.Outer));
        // Trigger frames count at 30 a second: 6 is 0.2 s, 3 is 0.1 s and 45 is 1.5 s, which lies
        // beyond the one-second clip.
        var same = new TriggerFrame { start = 6, end = 6 };
        var late = new TriggerFrame { start = 3, end = 45 };
        var controller = _rig.Trail<WeaponTrailController>(c =>
        {
            c._animationClip = _rig.Player["Swing"]!.Clip;
            c._trailSets = [new TrailSet { trailObject = trail, triggerFrames = [same, late] }];
        });

        // Both settings are reported by the time the controller has woken, yet they stay in use,
        // as the flags below show.
        Assert.Equal(["Trail[0]: 结束时间不能小于或等于开始时间", "Trail[1]: 结束时间超时"], log.Lines.Select(l => l.Text));
        Assert.Equal("Trail: 开始时间:0.2, 结束时间:0.2; Trail: 开始时间:0.1, 结束时间:1.5; ", controller.TrailReader);

        // Four frames take the clip past 0.1 s but not past 0.2 s. The fifth crosses 0.2 s and
        // fires the start and end of the equal pair together.
        _rig.Frames(4, 0.05f);
        Assert.False(same.isStartTriggered || same.isEndTriggered);
        Assert.True(late.isStartTriggered && trail.IsUpdating);
        _rig.Frames(1, 0.05f);
        Assert.True(same.isStartTriggered && same.isEndTriggered);

        // The clip plays once, its state rewinds, and the next frame starts it again with every trigger cleared.
        _rig.Frames(17, 0.05f);
        Assert.False(same.isStartTriggered || late.isStartTriggered);
        Assert.True(_rig.Player.IsPlaying("Swing"));
    }

    [Fact]
    public void TheAutomaticControllerStartsAndEndsItsTrailsAtTheSameTimesOfEveryCycle()
    {
        // The clip is set on the player before the controller is added, and the controller reports
        // that clip's length of one second.
        _rig.Player.Clip = _rig.Player["Swing"]!.Clip;
        var auto = _rig.Root.AddComponent<AutoWeaponTrailController>();
        (auto.start, auto.end) = (0.2f, 0.6f);
        var trail = _rig.Trail<ProceduralSimple>(t => t.shapePoints = [_rig.Inner, _rig.Outer]);
        Assert.Equal(1f, auto.AnimationLength);
        _rig.Player.Play();
        _rig.Frames(1, 0.07f);

        var state = _rig.Player["Swing"]!;
        for (var frame = 0; frame < 30; frame++)
        {
            // Read before the frame, because the trail's state after a frame answers to the
            // animation time the frame began with. The remainder folds the growing time of a
            // looping state into one cycle. Thirty steps of 0.07 s cover 2.1 s, and as 0.07 does
            // not divide the cycle evenly, successive cycles are probed at different points.
            var seen = state.Time % 1f;
            _rig.Frames(1, 0.07f);
            Assert.True((seen > 0.2f && seen <= 0.6f) == trail.IsUpdating, $"at {seen:0.00} s of the cycle the trail is {(trail.IsUpdating ? "on" : "off")}");
        }
    }
}
