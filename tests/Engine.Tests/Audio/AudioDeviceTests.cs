/*
 * Opens audio devices on SDL's dummy and disk drivers, so playback runs without sound hardware.
 * The device pulls samples from its mixer in the background while a test polls with WaitUntil,
 * then checks timing, fallback, exclusive opening or the samples written to disk. Only one device
 * can be open at a time, so the collection runs without parallel tests and Dispose closes any
 * device left over.
 */
using System.Diagnostics;
using KernoEngine.Audio;
using KernoEngine.Core;
using SDL;
using static SDL.SDL3;

namespace KernoEngine.Tests.Audio;

// One SDL audio subsystem per process: device tests run one at a time.
[CollectionDefinition("Audio device", DisableParallelization = true)]
public sealed class AudioDeviceCollection;

[Collection("Audio device")]
public sealed class AudioDeviceTests : IDisposable
{
    /// <summary>
    /// Closes a device that a failed test left open; otherwise the next Open would be refused.
    /// </summary>
    public void Dispose() => AudioDevice.Current?.Dispose();

    /// <summary>
    /// A mono 440 Hz tone. The sample count is cut to a whole number: 0.25 s at 22050 Hz gives 5512
    /// samples.
    /// </summary>
    static AudioClip Sine(float seconds, int frequency = 48000, float amplitude = 0.5f) =>
        new("sine", Enumerable.Range(0, (int)(seconds * frequency)).Select(i => amplitude * MathF.Sin(2 * MathF.PI * 440 * i / frequency)).ToArray(), 1, frequency);

    /// <summary>
    /// Gives up silently after the time limit, so callers must assert the outcome themselves.
    /// </summary>
    static void WaitUntil(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed.TotalSeconds < seconds) Thread.Sleep(5);
    }

    [Fact]
    public void The_dummy_driver_pulls_the_mixer_in_real_time()
    {
        using var device = AudioDevice.Open("dummy");
        Assert.Equal("dummy", device.DriverName);
        Assert.Same(device, AudioDevice.Current);
        var voice = device.Mixer.CreateVoice();
        voice.Clip = Sine(0.2f);
        var watch = Stopwatch.StartNew();

        voice.Play();
        WaitUntil(() => !voice.IsPlaying, 5);

        Assert.False(voice.IsPlaying);
        // The clip lasts 0.2 s. Ending in under 0.1 s would mean the driver does not pace the
        // mixer; the wide upper limit allows for slow machines.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.1, 3);
    }

    [Fact]
    public void A_driver_that_cannot_open_falls_back_to_dummy_with_a_warning()
    {
        var warnings = new List<string>();
        void Capture(string text, string stack, LogType type)
        {
            // Keeps only audio warnings, so that unrelated log messages cannot break the check for
            // a single one.
            if (type == LogType.Warning && text.StartsWith("Audio:")) lock (warnings) warnings.Add(text);
        }
        Log.MessageReceived += Capture;
        try
        {
            using var device = AudioDevice.Open("no-such-driver");

            Assert.Equal("dummy", device.DriverName);
            var warning = Assert.Single(warnings);
            Assert.Contains("no-such-driver", warning);
            Assert.Contains("dummy driver", warning);
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }
    }

    [Fact]
    public void Only_one_device_is_open_at_a_time_and_shared_reuses_it()
    {
        using var device = AudioDevice.Open("dummy");

        Assert.Same(device, AudioDevice.Shared);
        Assert.Contains("already open", Assert.Throws<InvalidOperationException>(() => AudioDevice.Open("dummy")).Message);
        // Disposing clears Current at once. The using declaration disposes the device a second
        // time at the end, which must be harmless.
        device.Dispose();
        Assert.Null(AudioDevice.Current);
    }

    [Fact]
    public void A_playing_source_reaches_the_disk_driver_output()
    {
        var file = Path.Combine(Path.GetTempPath(), $"kerno-audio-{Guid.NewGuid():N}.raw");
        // SDL reads these hints when the device opens, so they come before Open. Override priority
        // makes them win over environment variables, which fixes the output as stereo 32-bit
        // floats at 48000 Hz.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, file, SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_FORMAT, "F32", SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_CHANNELS, "2", SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_FREQUENCY, "48000", SDL_HintPriority.SDL_HINT_OVERRIDE);
        using var loop = new EngineLoop().MakeCurrent();
        try
        {
            int frequency;
            // The inner block closes the device before the file is read, so nothing is still
            // writing to it.
            using (var device = AudioDevice.Open("disk"))
            {
                Assert.Equal("disk", device.DriverName);
                frequency = device.Frequency;
                var source = new SceneObject("speaker").AddComponent<AudioSource>();
                source.Clip = Sine(0.25f, 22050);
                source.Loop = true;
                source.Play();
                // A stereo float frame takes 8 bytes, so this waits for half a second of output:
                // 192000 bytes at 48000 Hz.
                WaitUntil(() => new FileInfo(file).Length > frequency * 8 / 2, 5);
            }

            var bytes = File.ReadAllBytes(file);
            var samples = new float[bytes.Length / 4];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
            // The device runs before the source starts: measure from the first sound on.
            var left = samples.Where((_, i) => i % 2 == 0).SkipWhile(s => Math.Abs(s) < 0.01f).ToArray();
            Assert.True(left.Length > frequency / 4, $"only {left.Length} frames were written");
            var rms = Math.Sqrt(left.Average(s => (double)s * s));
            // A sine with amplitude 0.5 has an RMS of 0.5 / √2, about 0.354.
            Assert.InRange(rms, 0.3, 0.4);
            // Counts upward zero crossings, one for each cycle; divided by the duration they give
            // the pitch, which must stay near 440 Hz after resampling from 22050 Hz. The loop seam
            // hardly matters, as 5512 samples hold almost exactly 110 cycles.
            var crossings = left.Zip(left.Skip(1)).Count(p => p.First < 0 && p.Second >= 0);
            Assert.InRange(crossings * (double)frequency / left.Length, 420, 460);
        }
        finally
        {
            // Hints apply to the whole process, so leaving them set would change how later tests
            // open their devices.
            SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
            SDL_ResetHint(SDL_HINT_AUDIO_FORMAT);
            SDL_ResetHint(SDL_HINT_AUDIO_CHANNELS);
            SDL_ResetHint(SDL_HINT_AUDIO_FREQUENCY);
            File.Delete(file);
        }
    }
}
