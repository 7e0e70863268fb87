/*
 * Checks video presentation stage by stage on a manual clock. Until runs ticks without moving that
 * clock, so it only gives the player real time to deliver, while Advance moves the clock and runs
 * one tick. Each stage starts from the position the last one left, so their order matters.
 */
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Video;

namespace KernoEngine.Tests.Video;

/// <summary>Presentation against a clock the test moves: frames show when due, late ones are skipped, pause holds, seeking lands.</summary>
public sealed class VideoTimingTests : IDisposable
{
    readonly VideoTestLoop _loop = new(manualClock: true);

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Frames_follow_the_clock_through_skips_pauses_and_seeks()
    {
        var reference = TestVideos.DecodeFrames(TestVideos.Pattern, 64, 48);
        var player = new SceneObject("screen").AddComponent<VideoPlayer>();
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.Url = TestVideos.Pattern;
        player.PlayOnAwake = false;
        player.Play();
        _loop.Until(() => player.IsPlaying, "playing");
        Assert.Equal((0L, 0.0), (player.Frame, player.Time));

        // Advance runs a single tick, so the frames must be waiting before the clock jumps. Frames
        // are 0.1 s apart here: 0.35 s falls in frame 3, which is due from 0.3 to 0.4.
        _loop.Until(() => player.QueuedFrames == 4, "the ring to fill");
        _loop.Advance(0.35);
        Assert.Equal(3, player.Frame);

        player.Pause();
        for (var i = 0; i < 3; i++) _loop.Advance(1);
        Assert.True(player.IsPaused);
        Assert.Equal((3L, 0.35), (player.Frame, Math.Round(player.Time, 6)));

        player.Play();
        // The three seconds spent paused do not count: 0.35 + 0.1 = 0.45, which is in frame 4.
        _loop.Advance(0.1);
        Assert.Equal(4, player.Frame);

        player.Pause();
        player.Time = 0.5;
        _loop.Until(() => player.Frame == 5, "the frame sought while paused");
        Assert.True(player.IsPaused);
        player.Play();

        player.Time = 0.7;
        _loop.Until(() => player.Frame == 7, "the frame sought");
        Assert.Equal(0.7, player.Time, 6);
        var texture = Assert.IsType<Texture2D>(player.Texture);
        var difference = texture.GetPixelData().ToArray().Zip(reference[7], (a, b) => Math.Abs(a - b)).Max();
        Assert.True(difference <= 4, $"the picture after seeking differs from frame 7 by {difference}");
    }
}
