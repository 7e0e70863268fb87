/*
 * Tests the buffer that passes sound from a writer to a mixer voice: resampling, running dry,
 * blocking when full, skipping and resetting. Most tests connect a stream to a voice and call Mix
 * by hand, so playback advances by exactly the frames asked for and needs no audio device.
 */
using KernoEngine.Audio;

namespace KernoEngine.Tests.Video;

public sealed class AudioStreamTests
{
    [Fact]
    public void A_voice_plays_what_was_written_resampled_and_spread_to_every_channel()
    {
        var mixer = new AudioMixer(200, 2);
        var stream = new AudioStream(1, 100, 16);
        var voice = mixer.CreateVoice();
        voice.Stream = stream;
        Assert.True(stream.Write([0f, 0.2f, 0.4f]));
        voice.Play();

        var output = new float[8];
        mixer.Mix(output);

        // Twice the rate: every second output frame lies halfway between two written ones; both channels hear it.
        Assert.Equal([0f, 0f, 0.1f, 0.1f, 0.2f, 0.2f, 0.3f, 0.3f], output.Select(v => MathF.Round(v, 5)));
        // Four output frames at half a source frame each consume two. The third written frame was
        // needed to interpolate the last output.
        Assert.Equal(2, stream.FramesRead);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void Running_dry_is_silence_until_completed_then_the_voice_stops()
    {
        var mixer = new AudioMixer(100, 1);
        var stream = new AudioStream(1, 100, 16);
        var voice = mixer.CreateVoice();
        voice.Stream = stream;
        voice.Play();
        stream.Write([0.5f, 0.5f]);

        var output = new float[4];
        mixer.Mix(output);
        // The second written frame is held back, as there is no later frame yet to interpolate
        // towards. Completing the stream releases it in the next mix.
        Assert.Equal([0.5f, 0f, 0f, 0f], output);
        Assert.True(voice.IsPlaying);

        stream.Complete();
        mixer.Mix(output);
        Assert.Equal(0.5f, output[0]);
        Assert.Equal(VoiceState.Stopped, voice.State);
    }

    [Fact]
    public async Task A_full_stream_holds_the_writer_until_frames_are_played_or_it_is_cancelled()
    {
        var mixer = new AudioMixer(100, 1);
        var stream = new AudioStream(1, 100, 4);
        var voice = mixer.CreateVoice();
        voice.Stream = stream;
        voice.Play();

        var writer = Task.Run(() => stream.Write([1f, 2f, 3f, 4f, 5f, 6f]));
        Assert.False(await Finishes(writer, 200));
        Assert.Equal(4, stream.BufferedFrames);
        // Playing three frames makes room for the two still waiting, leaving three in a buffer of
        // four. The next write of three therefore blocks again.
        mixer.Mix(new float[3]);
        Assert.True(await Finishes(writer, 2000));
        Assert.True(await writer);

        using var cancel = new CancellationTokenSource();
        var blocked = Task.Run(() => stream.Write([7f, 8f, 9f], cancel.Token));
        Assert.False(await Finishes(blocked, 100));
        await cancel.CancelAsync();
        Assert.True(await Finishes(blocked, 2000));
        // Cancelling makes Write return false; it does not throw.
        Assert.False(await blocked);
    }

    /// <summary>
    /// Waits for the task or the time limit, whichever comes first. The task itself is neither
    /// cancelled nor observed, so callers await it afterwards for its result.
    /// </summary>
    static async Task<bool> Finishes(Task task, int milliseconds) => await Task.WhenAny(task, Task.Delay(milliseconds)) == task;

    [Fact]
    public void Skipping_and_resetting_move_the_heard_position()
    {
        var stream = new AudioStream(2, 10, 8);
        stream.Write([1f, 1f, 2f, 2f, 3f, 3f]);
        Assert.Equal(2, stream.Skip(2));
        // Six samples in two channels are three frames. Skipped frames count as read: two at 10
        // per second is 0.2 s.
        Assert.Equal((1, 2L, 0.2), (stream.BufferedFrames, stream.FramesRead, stream.SecondsRead));
        // Asking for more than is buffered skips what is there and returns that count.
        Assert.Equal(1, stream.Skip(5));

        stream.Complete();
        Assert.Throws<InvalidOperationException>(() => stream.Write([1f, 1f]));
        stream.Reset();
        Assert.Equal((0, 0L, false), (stream.BufferedFrames, stream.FramesRead, stream.IsCompleted));
        Assert.True(stream.Write([1f, 1f]));
    }
}
