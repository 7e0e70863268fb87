/*
 * Drives AudioMixer directly, without a device, by asking for a number of frames and comparing
 * them with values worked out by hand. Ramp and Constant build clips whose samples are known at
 * each position, and the local Mix helper allocates the buffer and advances the playing voices.
 * Since a voice keeps its position between Mix calls, the order of calls within a test is part of
 * what it checks.
 */
using KernoEngine.Audio;
using KernoEngine.Core;

namespace KernoEngine.Tests.Audio;

public sealed class AudioMixerTests
{
    // A linear ramp survives linear interpolation exactly, so every resampled frame has a known value.
    static AudioClip Ramp(int frames, int frequency, float slope = 0.001f) =>
        new("ramp", Enumerable.Range(0, frames).Select(i => i * slope).ToArray(), 1, frequency);

    /// <summary>
    /// Samples are interleaved: two frames give left, right, left, right.
    /// </summary>
    static AudioClip Constant(float left, float right, int frames, int frequency = 48000) =>
        new("constant", Enumerable.Range(0, frames).SelectMany(_ => new[] { left, right }).ToArray(), 2, frequency);

    /// <summary>
    /// Allocates one float per channel and frame. Each call also moves playing voices on, so
    /// repeated calls continue where the last one ended.
    /// </summary>
    static float[] Mix(AudioMixer mixer, int frames)
    {
        var output = new float[frames * mixer.Channels];
        mixer.Mix(output);
        return output;
    }

    [Theory]
    [InlineData(24000, 48000, 1f)]
    [InlineData(44100, 48000, 1f)]
    [InlineData(48000, 44100, 1f)]
    [InlineData(22050, 22050, 2f)]
    [InlineData(48000, 48000, 0.5f)]
    public void Clips_are_resampled_to_the_mixer_rate_and_pitch(int clipRate, int mixerRate, float pitch)
    {
        var mixer = new AudioMixer(mixerRate, 2);
        var voice = mixer.CreateVoice();
        // 800 frames outlast every case: the largest step is 2, which reads 400 clip frames for
        // 200 output frames.
        voice.Clip = Ramp(800, clipRate);
        voice.Pitch = pitch;
        voice.Play();

        var output = Mix(mixer, 200);

        // Clip frames advanced for each output frame. 24000 Hz into 48000 Hz gives 0.5, so output
        // frame 10 reads clip position 5 and expects 0.005.
        var step = clipRate * (double)pitch / mixerRate;
        for (var frame = 0; frame < 200; frame++)
        {
            var expected = (float)(0.001 * frame * step);
            Assert.InRange(output[frame * 2], expected - 1e-5f, expected + 1e-5f);
            Assert.Equal(output[frame * 2], output[frame * 2 + 1]);
        }
        // Position counts clip frames and keeps the fraction; at a step of 0.5, 200 output frames
        // end at 100.
        Assert.Equal(200 * step, voice.Position, 6);
    }

    [Fact]
    public void Voices_sum_with_their_gains_then_the_master_gain_and_are_clamped()
    {
        var mixer = new AudioMixer(48000, 2);
        var a = mixer.CreateVoice();
        a.Clip = Constant(0.5f, -0.25f, 100);
        var b = mixer.CreateVoice();
        b.Clip = Constant(0.25f, 0.25f, 100);
        b.Volume = 0.5f;
        a.Play();
        b.Play();
        mixer.Volume = 0.5f;

        // Left is (0.5 + 0.25 x 0.5) x 0.5 = 0.3125, and right is (-0.25 + 0.125) x 0.5 = -0.0625.
        Assert.Equal([0.3125f, -0.0625f], Mix(mixer, 1));

        mixer.Volume = 4f;
        // Left would be 0.625 x 4 = 2.5 and is clamped to 1; right is -0.125 x 4 = -0.5 and passes
        // unchanged. Clamping therefore comes after the master gain.
        Assert.Equal([1f, -0.5f], Mix(mixer, 1));
    }

    [Fact]
    public void Channels_map_mono_to_all_outputs_and_stereo_down_to_mono()
    {
        var stereoOut = new AudioMixer(48000, 2);
        var mono = stereoOut.CreateVoice();
        mono.Clip = new AudioClip("mono", [0.4f, 0.4f], 1, 48000);
        mono.Play();
        Assert.Equal([0.4f, 0.4f], Mix(stereoOut, 1));

        var monoOut = new AudioMixer(48000, 1);
        var stereo = monoOut.CreateVoice();
        stereo.Clip = Constant(0.6f, -0.2f, 2);
        stereo.Play();
        // Stereo is averaged, not summed: (0.6 - 0.2) / 2 = 0.2.
        Assert.Equal(0.2f, Mix(monoOut, 1)[0], 1e-6f);
    }

    [Fact]
    public void A_voice_stops_at_the_end_of_its_clip_and_a_looping_one_wraps()
    {
        var mixer = new AudioMixer(1000, 1);
        var once = mixer.CreateVoice();
        once.Clip = Ramp(10, 1000, 0.1f);
        once.Play();

        var output = Mix(mixer, 15);

        // The clip fills ten frames and the other five must be silence, not the last sample held.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i * 0.1f).Concat(new float[5]), output, new Tolerance(1e-6f));
        Assert.Equal(VoiceState.Stopped, once.State);
        // Reaching the end rewinds the voice, so the Play call below starts from the first frame
        // again.
        Assert.Equal(0, once.Position);

        once.Loop = true;
        once.Play();
        var looped = Mix(mixer, 25);
        // Frame 10 must be the clip's first sample again, with no frame skipped or repeated at the
        // seam.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => i % 10 * 0.1f), looped, new Tolerance(1e-6f));
        Assert.True(once.IsPlaying);
    }

    [Fact]
    public void Pause_keeps_the_position_stop_rewinds_and_time_seeks()
    {
        var mixer = new AudioMixer(1000, 1);
        var voice = mixer.CreateVoice();
        voice.Clip = Ramp(1000, 1000);
        voice.Play();
        Mix(mixer, 100);

        voice.Pause();
        Assert.Equal(new float[10], Mix(mixer, 10));
        // At 1000 Hz with a slope of 0.001, a sample's value equals its time in seconds: 100
        // frames give 0.1. The silent mix while paused must not have moved it.
        Assert.Equal(0.1f, voice.Time, 5);

        voice.UnPause();
        Assert.Equal(0.1f, Mix(mixer, 1)[0], 5);

        voice.Stop();
        Assert.Equal(0f, voice.Time);
        // A seek made while stopped has to survive Play, which therefore must not rewind.
        voice.Time = 0.5f;
        voice.Play();
        Assert.Equal(0.5f, Mix(mixer, 1)[0], 5);

        voice.Time = 99f;
        // Seeking past the end is limited to the clip's length, 1000 frames at 1000 Hz or one
        // second.
        Assert.Equal(1f, voice.Time);
    }

    [Fact]
    public void Finished_one_shot_voices_leave_the_mixer_and_destroyed_clips_fall_silent()
    {
        var mixer = new AudioMixer(1000, 1);
        var shot = mixer.CreateVoice();
        shot.Clip = Ramp(5, 1000);
        shot.ReleaseWhenDone = true;
        shot.Play();
        var kept = mixer.CreateVoice();
        kept.Clip = new AudioClip("tone", [0.5f, 0.5f, 0.5f], 1, 1000);
        kept.Loop = true;
        kept.Play();
        Assert.Equal(2, mixer.PlayingVoices);

        // Ten frames outlast the shot's five, so it ends and is released within this call while
        // the looping voice goes on.
        Mix(mixer, 10);
        Assert.True(shot.Released);
        Assert.Equal(1, mixer.PlayingVoices);

        // The clip is destroyed while its voice still plays. An engine loop is made current just
        // for that call.
        using (new EngineLoop().MakeCurrent()) EngineObject.DestroyImmediate(kept.Clip);
        Assert.Equal(new float[4], Mix(mixer, 4));
        Assert.Equal(VoiceState.Stopped, kept.State);
    }

    [Fact]
    public void A_buffer_of_partial_frames_is_refused()
    {
        // Five samples are two and a half stereo frames.
        var error = Assert.Throws<ArgumentException>(() => new AudioMixer(48000, 2).Mix(new float[5]));
        Assert.Contains("not whole frames of 2 channels", error.Message);
    }

    sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= epsilon;
        /// <summary>
        /// Values within the tolerance count as equal and so need equal hash codes; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
