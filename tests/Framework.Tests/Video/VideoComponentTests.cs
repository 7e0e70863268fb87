/*
 * Plays a generated one-second video through VideoComponent into a RawImage and checks the
 * picture, looping, repeated creation and clean-up. Each test body runs through the shared GL
 * fixture and builds its own Screen, which holds an engine loop, the image and the component.
 * CreateVideoPlayer has to come before a play call, which otherwise has no effect. Decoding takes
 * real time, so tests tick the loop until a condition holds instead of counting frames.
 */
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;
using KernoEngine.Video;

namespace KernoFramework.Tests.Video;

/// <summary>
/// The collection shares one GL fixture among its tests and keeps them from running in parallel.
/// </summary>
[Collection(VideoGLCollection.Name)]
public sealed class VideoComponentTests(VideoGLFixture gl)
{
    sealed class Screen : IDisposable
    {
        public Screen()
        {
            Loop = new EngineLoop(new StopwatchClock()).MakeCurrent();
            Image = new SceneObject("Video", typeof(RectTransform), typeof(RawImage)).GetComponent<RawImage>()!;
            Component = Image.SceneObject.AddComponent<VideoComponent>();
        }

        public EngineLoop Loop { get; }
        public RawImage Image { get; }
        public VideoComponent Component { get; }

        /// <summary>Runs real-time frames until <paramref name="done"/>, checking <paramref name="each"/> after every frame.</summary>
        public void Until(Func<bool> done, string what, Action? each = null)
        {
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) Assert.Fail($"Timed out waiting until {what}");
                Loop.Tick();
                each?.Invoke();
                Thread.Sleep(2);
            }
        }

        public void Dispose() => Loop.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_plays_from_the_first_prepared_frame_into_the_raw_image_and_loops(bool isClip) => gl.Run(() =>
    {
        using var screen = new Screen();
        var component = screen.Component;
        component.CreateVideoPlayer(screen.Image, 1664, 768, isClip);
        var player = component.Player!;
        component.Audio!.Output = new AudioMixer(8000, 1);
        if (isClip) component.PlayVideoByClip(new VideoClip(BandsVideo.Path));
        else component.PlayVideoByPath(BandsVideo.Path);

        Assert.False(player.IsPrepared);
        var playingWhenPrepared = true;
        // Checked after each tick: either the player is not prepared yet, or it is also playing.
        // One bad frame turns the flag false for good, even if playback starts a frame later.
        screen.Until(() => player.IsPrepared, "prepared", () => playingWhenPrepared &= !player.IsPrepared || player.IsPlaying);
        Assert.True(playingWhenPrepared, "the player was prepared for a frame without playing");
        Assert.Same(component.Texture, screen.Image.Texture);

        // Being prepared does not yet mean a picture: Frame stays below 0 until the first one is
        // there, and the pixels are read after that.
        screen.Until(() => player.Frame >= 0, "a frame");
        var shown = new Texture2D(1664, 768);
        // Scaling to 832 rows and showing 768 trims 32 at the top and 32 at the bottom, so the
        // colours meet at row 384. Rows 100 and 700 keep well away from that seam, and the limits
        // of 230 and 25 allow for lossy colour.
        component.Texture!.ReadPixels(shown);
        // 32×16 fitted to the width is 1664×832; the middle 768 rows show: blue below, red above.
        Assert.True(shown.GetPixel(832, 100) is { B: > 230, R: < 25 }, $"lower half: {shown.GetPixel(832, 100)}");
        Assert.True(shown.GetPixel(832, 700) is { R: > 230, B: < 25 }, $"upper half: {shown.GetPixel(832, 700)}");
        Assert.True(component.Audio.IsPlaying);

        var ends = 0;
        player.LoopPointReached += _ => ends++;
        // One second at 10 frames per second is about ten frames, so a number below 5 after the
        // first end means playback went back to the start and did not stop on the last frame.
        screen.Until(() => ends == 1 && player.Frame is >= 0 and < 5, "the video to start over");
        Assert.True(player.IsPlaying);
    });

    [Fact]
    public void A_second_create_keeps_the_first_texture_and_player() => gl.Run(() =>
    {
        using var screen = new Screen();
        var component = screen.Component;
        component.CreateVideoPlayer(screen.Image, 64, 32);
        var texture = component.Texture;
        var player = component.Player;
        var other = new SceneObject("Other", typeof(RectTransform), typeof(RawImage)).GetComponent<RawImage>()!;

        // The image, the size and the clip flag all differ from the first call, and none may take
        // effect: the other image stays without a texture, the size stays 64 by 32 and the source
        // stays Url.
        component.CreateVideoPlayer(other, 128, 128, true);

        Assert.Same(texture, component.Texture);
        Assert.Same(player, component.Player);
        Assert.Equal((64, 32), (texture!.Width, texture.Height));
        // The player and the audio source sit on the image's object, where a second creation would
        // show up as a duplicate.
        Assert.Single(screen.Image.SceneObject.GetComponents<VideoPlayer>());
        Assert.Single(screen.Image.SceneObject.GetComponents<AudioSource>());
        Assert.Null(other.Texture);
        Assert.Equal(VideoSource.Url, player!.Source);
    });

    [Fact]
    public void Playing_before_the_player_exists_does_nothing() => gl.Run(() =>
    {
        using var screen = new Screen();
        screen.Component.PlayVideoByPath(BandsVideo.Path);
        screen.Component.PlayVideoByClip(new VideoClip(BandsVideo.Path));
        // One tick gives work put off to the next frame a chance to show itself.
        screen.Loop.Tick();

        Assert.Null(screen.Component.Player);
        Assert.Empty(screen.Image.SceneObject.GetComponents<VideoPlayer>());
        Assert.Null(screen.Image.Texture);
    });

    [Fact]
    public void A_single_run_ends_once_and_destroying_the_component_destroys_its_texture() => gl.Run(() =>
    {
        using var screen = new Screen();
        var component = screen.Component;
        component.CreateVideoPlayer(screen.Image, 64, 32);
        component.Audio!.Output = new AudioMixer(8000, 1);
        var player = component.Player!;
        // Has to be switched off by hand, since a newly created player loops.
        player.IsLooping = false;
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        component.PlayVideoByPath(BandsVideo.Path);
        screen.Until(() => ends > 0, "the end");
        // Extra frames after the end, in which a second end event would be counted.
        for (var i = 0; i < 20; i++) screen.Loop.Tick();
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);

        // Taken before the component is destroyed, so the test still holds the texture whose state
        // it checks after the next tick.
        var texture = component.Texture!;
        EngineObject.Destroy(component);
        screen.Loop.Tick();
        Assert.True(texture.IsDestroyed);
    });
}
