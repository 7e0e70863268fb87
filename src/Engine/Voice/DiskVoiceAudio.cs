using System.Runtime.InteropServices;
using KernoEngine.Audio;
using SDL;
using static SDL.SDL3;

namespace KernoEngine.Voice;

/// <summary>
/// The engine's sound on SDL's disk driver, for machines without sound hardware: the recording device reads the
/// given samples as its microphone (which asks for the voice format, so the file is read as mono float 48 kHz) and
/// everything the engine plays is kept in the output device's own format, returned in the voice format by
/// <see cref="Dispose"/>. One is open at a time, as the audio device is.
/// </summary>
public sealed unsafe class DiskVoiceAudio : IDisposable
{
    readonly string _input;
    readonly string _output;
    readonly SDL_AudioSpec _played;
    bool _closed;

    DiskVoiceAudio(string input, string output, AudioDevice device, SDL_AudioSpec played)
    {
        _input = input;
        _output = output;
        _played = played;
        Device = device;
    }

    public AudioDevice Device { get; }

    /// <summary>How many voice-format samples the output device has written so far (up to a file buffer behind).</summary>
    public long HeardSamples
    {
        get
        {
            var file = new FileInfo(_output);
            if (!file.Exists) return 0;
            var bytesPerFrame = Math.Max(_played.channels, 1) * (_played.format == SDL_AudioFormat.SDL_AUDIO_S16LE ? 2 : 4);
            return file.Length / bytesPerFrame * VoiceFormat.SampleRate / Math.Max(_played.freq, 1);
        }
    }

    /// <summary>What the engine played until the device closed (empty while it is open).</summary>
    public float[] Heard { get; private set; } = [];

    /// <summary>Opens the output device on the disk driver with <paramref name="microphone"/> (mono 48 kHz) as the recording device's input.</summary>
    public static DiskVoiceAudio Open(ReadOnlySpan<float> microphone)
    {
        var stem = Path.Combine(Path.GetTempPath(), $"kerno-voice-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var input = stem + "-in.raw";
        var output = stem + "-out.raw";
        File.WriteAllBytes(input, MemoryMarshal.AsBytes(microphone).ToArray());
        SetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE, input);
        SetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, output);
        try
        {
            // At the microphone's rate: the driver paces each device by its own buffer time, so devices at one rate
            // keep one pace and what is heard neither gains on what is said nor falls behind it.
            var device = AudioDevice.Open("disk", VoiceFormat.SampleRate);
            SDL_AudioSpec played;
            int frames;
            if (device.DriverName == "disk" && SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &played, &frames))
                return new DiskVoiceAudio(input, output, device, played);
            device.Dispose();
            throw new InvalidOperationException($"Voice: SDL's disk audio driver did not open (the device fell back to {device.DriverName})");
        }
        catch
        {
            ResetHints();
            File.Delete(input);
            File.Delete(output);
            throw;
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Device.Dispose();
        ResetHints();
        if (File.Exists(_output)) Heard = ToVoice(File.ReadAllBytes(_output));
        File.Delete(_input);
        File.Delete(_output);
    }

    /// <summary>The played file (float or 16-bit, any channels and rate) mixed down to mono 48 kHz.</summary>
    float[] ToVoice(byte[] bytes)
    {
        var channels = Math.Max(_played.channels, 1);
        var values = _played.format == SDL_AudioFormat.SDL_AUDIO_S16LE
            ? MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, bytes.Length / 2 * 2)).ToArray().Select(v => v / 32768f).ToArray()
            : MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / 4 * 4)).ToArray();
        var mono = new float[values.Length / channels];
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++) sum += values[i * channels + c];
            mono[i] = sum / channels;
        }
        return VoiceWav.Resample(mono, _played.freq);
    }

    static void SetHint(ReadOnlySpan<byte> name, string value) => SDL_SetHintWithPriority(name, value, SDL_HintPriority.SDL_HINT_OVERRIDE);

    static void ResetHints()
    {
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
    }
}
