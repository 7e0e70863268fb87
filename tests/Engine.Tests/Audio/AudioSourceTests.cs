/*
 * Plays short constant-level clips through an AudioSource and checks what comes out of the mixer.
 * Every test pulls samples by hand, with MixOne or _mixer.Mix, so playback moves only as far as
 * the test asks. The mixer is built with 1000 and 1 and the clips are mono at 1000 Hz, so one
 * mixed value is one clip frame, or 0.001 s. The loop field must be current before NewSource
 * creates a scene object, and Dispose releases it.
 */
using KernoEngine.Audio;
using KernoEngine.Core;

namespace KernoEngine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();
    readonly AudioMixer _mixer = new(1000, 1);

    public void Dispose() => _loop.Dispose();

    static AudioClip Level(float value, int frames) => new("level", Enumerable.Repeat(value, frames).ToArray(), 1, 1000);

    AudioSource NewSource(AudioClip? clip = null, bool playOnAwake = false)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        source.Output = _mixer;
        source.Clip = clip;
        return source;
    }

    float MixOne()
    {
        var output = new float[1];
        _mixer.Mix(output);
        return output[0];
    }

    [Fact]
    public void Play_pause_stop_and_time_follow_the_mixer()
    {
        var source = NewSource(Level(0.5f, 100));
        source.Volume = 0.5f;

        source.Play();
        Assert.True(source.IsPlaying);
        _mixer.Mix(new float[40]);
        // Clip level 0.5 times volume 0.5 gives 0.25.
        Assert.Equal(0.25f, MixOne());
        // The 40 frames mixed first and the one from MixOne make 41, which is 0.041 s at 1000 Hz.
        Assert.Equal(0.041f, source.Time, 5);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, MixOne());
        source.UnPause();
        source.Mute = true;
        Assert.Equal(0f, MixOne());
        // The paused mix left the time alone but the muted one moved it on by a frame, from 41 to
        // 42.
        Assert.Equal(0.042f, source.Time, 5);

        source.Stop();
        Assert.Equal(0f, source.Time);
        _mixer.Mix(new float[200]);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_clip_ends_unless_looping()
    {
        var source = NewSource(Level(0.5f, 10));
        source.Play();
        _mixer.Mix(new float[20]);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // 25 frames run past the end of the 10-frame clip twice.
        _mixer.Mix(new float[25]);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, MixOne());
    }

    [Fact]
    public void One_shots_layer_over_the_clip_and_stop_with_the_source()
    {
        var source = NewSource(Level(0.25f, 100));
        source.Play();
        source.PlayOneShot(Level(0.5f, 100), volumeScale: 0.5f);
        source.PlayOneShot(Level(0.5f, 2));
        // The sum is 0.25 from the clip, 0.5 * 0.5 from the scaled shot and 0.5 from the short
        // one.
        Assert.Equal(1f, MixOne());
        MixOne();
        // The short shot had only two frames, so 0.25 + 0.25 remains.
        Assert.Equal(0.5f, MixOne());

        source.Stop();
        Assert.Equal(0f, MixOne());
        Assert.Equal(0, _mixer.PlayingVoices);
    }

    [Fact]
    public void Enabling_plays_on_awake_disabling_stops_and_destroying_releases()
    {
        var source = NewSource(Level(0.5f, 100), playOnAwake: true);
        // NewSource sets the clip after AddComponent, so the source is switched off and on to be
        // enabled again with the clip in place.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, MixOne());

        source.Enabled = false;
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        EngineObject.DestroyImmediate(source.SceneObject);
        Assert.Equal(0f, MixOne());
        Assert.Equal(0, _mixer.PlayingVoices);
    }

    [Fact]
    public void The_output_is_fixed_once_the_source_has_played()
    {
        var source = NewSource(Level(0.5f, 10));
        source.Play();

        Assert.Throws<InvalidOperationException>(() => source.Output = new AudioMixer(48000, 2));
    }
}
