/*
 * Plays short generated videos through a VideoPlayer and checks its pictures, sound, events,
 * errors and decoder processes. Each test sets up a player with NewPlayer, subscribes, calls Play
 * and then runs the loop, either until a condition holds or for a set time. Playback follows time,
 * so a slow machine may skip pictures; the tests therefore check whichever frames turn up instead
 * of expecting all of them. The failure cases share ExpectError.
 */
using System.Diagnostics;
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Video;

namespace KernoEngine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    readonly VideoTestLoop _loop;

    public VideoPlayerTests() => _loop = new VideoTestLoop();

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// Play on awake is off so that a test can subscribe to events and set outputs before it calls
    /// Play itself. Sound is off unless a test routes it somewhere.
    /// </summary>
    static VideoPlayer NewPlayer(string url, bool looping = false)
    {
        var player = new SceneObject("screen").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.IsLooping = looping;
        player.Url = url;
        return player;
    }

    /// <summary>
    /// Largest difference between bytes at the same index. The length of the first span sets the
    /// range, so the second must be at least as long. Bytes widen to int before the subtraction, so
    /// it cannot wrap.
    /// </summary>
    static int MaxDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var max = 0;
        for (var i = 0; i < a.Length; i++) max = Math.Max(max, Math.Abs(a[i] - b[i]));
        return max;
    }

    [Fact]
    public void Each_frame_on_show_is_the_decoded_picture_of_its_index()
    {
        var reference = TestVideos.DecodeFrames(TestVideos.Pattern, 64, 48);
        var player = NewPlayer(TestVideos.Pattern);
        var prepared = 0;
        player.Prepared += _ => prepared++;
        player.Play();
        _loop.Until(() => player.IsPlaying, "playing");

        Assert.Equal(1, prepared);
        Assert.Equal((64u, 48u, 10f, 10ul), (player.Width, player.Height, player.FrameRate, player.FrameCount));
        Assert.Equal(1.0, player.Length, 2);
        // Taken once and read on every pass below, so the player has to keep updating this same
        // texture.
        var texture = Assert.IsType<Texture2D>(player.Texture);
        var seen = new HashSet<long>();
        _loop.Until(() =>
        {
            // Frame is negative until the first picture is shown, and would be no valid index into
            // the reference.
            if (player.Frame < 0) return false;
            seen.Add(player.Frame);
            Assert.True(MaxDifference(texture.GetPixelData(), reference[player.Frame]) <= 4, $"frame {player.Frame} differs from its picture");
            // Checked after the comparison, so the picture on show when playback ends is compared
            // as well.
            return !player.IsPlaying;
        }, "the end");

        Assert.Contains(0L, seen);
        // The first and last of the ten frames must appear; those between may be skipped, as long
        // as at least three different ones are seen.
        Assert.Contains(9L, seen);
        Assert.True(seen.Count >= 3, $"only frames {string.Join(", ", seen)} were shown");
    }

    [Fact]
    public void Frames_are_fitted_to_the_target_with_the_bottom_row_first()
    {
        var target = new Texture2D(32, 32);
        var player = NewPlayer(TestVideos.Bands);
        player.TargetTexture = target;
        player.AspectRatio = VideoFit.FitHorizontally;
        player.Play();
        _loop.Until(() => player.Frame >= 0, "a frame");

        // 32×16 in a 32×32 target: black bar, blue (the source's bottom half), red, black bar.
        Color32[] expected = [new(0, 0, 0), new(0, 0, 255), new(255, 0, 0), new(0, 0, 0)];
        // Each band is 8 rows high, and sampling at rows 4, 12, 20 and 28 stays in the middle,
        // away from edges blurred by scaling and compression. Lossy colour is also why each
        // channel may be off by up to 15.
        for (var band = 0; band < 4; band++)
        {
            var pixel = target.GetPixel(16, band * 8 + 4);
            var want = expected[band];
            Assert.True(Math.Abs(pixel.R - want.R) < 16 && Math.Abs(pixel.G - want.G) < 16 && Math.Abs(pixel.B - want.B) < 16,
                $"band {band}: got {pixel}, wanted {want}");
        }
    }

    [Theory]
    [InlineData(VideoFit.FitHorizontally, 32, 32, 32, 16)]
    [InlineData(VideoFit.FitVertically, 64, 32, 64, 32)]
    [InlineData(VideoFit.FitVertically, 16, 32, 64, 32)]
    [InlineData(VideoFit.FitInside, 64, 64, 64, 32)]
    [InlineData(VideoFit.FitOutside, 64, 64, 128, 64)]
    [InlineData(VideoFit.NoScaling, 8, 8, 32, 16)]
    [InlineData(VideoFit.Stretch, 10, 50, 10, 50)]
    public void Fitting_keeps_the_shape_unless_stretched(VideoFit mode, int targetWidth, int targetHeight, int width, int height) =>
        Assert.Equal((width, height), FrameFit.ScaledSize(32, 16, targetWidth, targetHeight, mode));

    [Fact]
    public void Without_looping_the_end_is_reported_once_and_the_last_frame_stays()
    {
        var player = NewPlayer(TestVideos.Bands);
        var ends = 0;
        var starts = 0;
        player.LoopPointReached += _ => ends++;
        player.Started += _ => starts++;
        player.Play();
        _loop.Until(() => ends > 0, "the end");
        // Keeps running past the end so that a second report would be counted.
        _loop.For(0.3);

        Assert.Equal((1, 1), (ends, starts));
        Assert.False(player.IsPlaying);
        Assert.Equal(9, player.Frame);
        Assert.Empty(player.ProcessIds);
    }

    [Fact]
    public void Looping_starts_again_from_the_first_frame()
    {
        var player = NewPlayer(TestVideos.Bands, looping: true);
        var ends = 0;
        var restartedAtZero = false;
        player.LoopPointReached += _ => ends++;
        player.Play();
        _loop.Until(() =>
        {
            // Any of the first three frames counts as a restart, since frame 0 itself may be
            // skipped. The test on ends limits this to the second round.
            if (ends == 1 && player.Frame is >= 0 and < 3) restartedAtZero = true;
            return ends == 2;
        }, "two loop points", 20);

        Assert.True(restartedAtZero);
        Assert.True(player.IsPlaying);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("quit")]
    public void Ending_playback_kills_the_decoder_processes(string how)
    {
        var player = NewPlayer(TestVideos.LongPattern);
        player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        var speaker = player.SceneObject.AddComponent<AudioSource>();
        speaker.Output = new AudioMixer(8000, 1);
        player.SetTargetAudioSource(0, speaker);
        player.Play();
        _loop.Until(() => player.IsPlaying, "playing");
        // The processes are opened while they still run, because the player's id list can no
        // longer be relied on once playback ends. With sound routed to a source there are two of
        // them.
        var children = player.ProcessIds.Select(Process.GetProcessById).ToArray();
        Assert.Equal(2, children.Length);

        switch (how)
        {
            case "stop": player.Stop(); break;
            case "destroy": EngineObject.DestroyImmediate(player.SceneObject); break;
            default: _loop.Loop.RequestQuit(); break;
        }

        // The video lasts 20 s, so a decoder that exits within two seconds was ended by the player
        // and did not simply finish.
        foreach (var child in children) Assert.True(child.WaitForExit(2000), $"ffmpeg {child.Id} still runs after {how}");
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Each row holds the url, the name the message must contain and the cause it must give.
    /// Reading this property already creates the folder and runs ffmpeg once for the still picture.
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        { Path.Combine(TestVideos.Dir, "absent.mp4"), "absent.mp4", "file not found" },
        { TestVideos.Garbage, "garbage.mp4", "not a readable video" },
        { TestVideos.Still, "still.png", "still picture" },
        { "https://example.com/intro.mp4", "intro.mp4", "'https' scheme is not supported" },
        { TestVideos.Dir, TestVideos.Dir, "folder" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_source_that_cannot_play_reports_an_error_naming_it(string url, string named, string cause) =>
        ExpectError(NewPlayer(url), named, cause);

    [Fact]
    public void A_missing_ffmpeg_is_reported()
    {
        var empty = Directory.CreateDirectory(Path.Combine(TestVideos.Dir, "no-ffmpeg")).FullName;
        var player = NewPlayer(TestVideos.Bands);
        // Only the player's search is pointed at the empty folder. The video was made beforehand
        // by TestVideos, which starts ffmpeg on its own.
        player.ToolSearchPath = empty;
        ExpectError(player, "bands.mp4", "ffmpeg was not found");
    }

    /// <summary>
    /// Plays a source that must fail and checks that one error is raised, that it names the source
    /// and the cause, that the same text is logged, and that the player is left idle with no
    /// processes.
    /// </summary>
    void ExpectError(VideoPlayer player, string named, string cause)
    {
        var errors = new List<string>();
        var logged = new List<string>();
        void Listen(string text, string stack, LogType type)
        {
            // The log event is shared by the whole process, so messages are filtered by name to
            // leave out those of other tests. The lock covers messages arriving from other
            // threads.
            if (type == LogType.Error && text.Contains(named, StringComparison.Ordinal)) lock (logged) logged.Add(text);
        }
        player.ErrorReceived += (_, message) => errors.Add(message);
        Log.MessageReceived += Listen;
        try
        {
            player.Play();
            _loop.Until(() => errors.Count > 0, "the error");
            // Gives a duplicate error time to arrive before Assert.Single.
            _loop.For(0.1);
        }
        finally { Log.MessageReceived -= Listen; }

        var error = Assert.Single(errors);
        Assert.Contains(named, error);
        Assert.Contains(cause, error);
        lock (logged) Assert.Contains(error, logged);
        Assert.False(player.IsPlaying || player.IsPrepared);
        Assert.Empty(player.ProcessIds);
    }

    [Fact]
    public void Sound_reaches_the_audio_source_mixer()
    {
        var mixer = new AudioMixer(8000, 1);
        var player = NewPlayer(TestVideos.Pattern);
        player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        var speaker = player.SceneObject.AddComponent<AudioSource>();
        speaker.Output = mixer;
        player.SetTargetAudioSource(0, speaker);
        player.Play();
        _loop.Until(() => player.IsPlaying, "playing");
        _loop.For(0.05);

        // 800 samples at 8000 per second are 0.1 s of sound, pulled from the mixer by the test
        // itself.
        var block = new float[800];
        mixer.Mix(block);
        Assert.True(speaker.IsPlaying);
        var peak = block.Max(Math.Abs);
        var crossings = 0;
        for (var i = 1; i < block.Length; i++)
            if (block[i - 1] < 0 != block[i] < 0) crossings++;
        // Silence or faint noise fails here; the crossing count then checks the pitch, allowing
        // for a block that starts late or is distorted by compression.
        Assert.True(peak > 0.05f, $"peak {peak}");
        // 440 Hz crosses zero about 88 times in 0.1 s.
        Assert.InRange(crossings, 70, 105);
    }
}
