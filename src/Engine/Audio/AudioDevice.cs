using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using SDL;
using static SDL.SDL3;

namespace KernoEngine.Audio;

/// <summary>
/// The sound output: an SDL audio stream on the default playback device, fed by <see cref="Mixer"/> from SDL's
/// audio thread. When no device opens, SDL's dummy driver takes its place (with a warning naming the cause), so
/// playback and clip timing behave the same without sound hardware. One device is open at a time.
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    const int OutputChannels = 2;
    const int FallbackFrequency = 48000;
    static readonly object OpenGate = new();
    static AudioDevice? _current;

    readonly SDL_AudioStream* _stream;
    GCHandle _self;
    float[] _scratch = new float[4096];
    bool _paused;
    bool _disposed;
    bool _feedFailed;

    AudioDevice(SDL_AudioStream* stream, int frequency, string driver)
    {
        _stream = stream;
        Mixer = new AudioMixer(frequency, OutputChannels);
        DriverName = driver;
    }

    /// <summary>The open device, or null.</summary>
    public static AudioDevice? Current
    {
        get { lock (OpenGate) return _current; }
    }

    /// <summary>The open device, opened with SDL's default choice of driver on first use.</summary>
    public static AudioDevice Shared
    {
        get { lock (OpenGate) return _current ?? Open(); }
    }

    public AudioMixer Mixer { get; }
    public int Frequency => Mixer.Frequency;
    public int Channels => Mixer.Channels;

    /// <summary>The SDL driver in use ("pulseaudio", "alsa", "dummy", "disk" …).</summary>
    public string DriverName { get; }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value || _disposed) return;
            _paused = value;
            if (value) SDL_PauseAudioStreamDevice(_stream);
            else SDL_ResumeAudioStreamDevice(_stream);
        }
    }

    /// <summary>
    /// Opens the default playback device through <paramref name="driver"/> (null: SDL's choice, which honours
    /// SDL_AUDIO_DRIVER), falling back to the dummy driver; at <paramref name="frequency"/> when given, else at the
    /// device's preferred rate.
    /// </summary>
    public static AudioDevice Open(string? driver = null, int? frequency = null)
    {
        lock (OpenGate)
        {
            if (_current is not null) throw new InvalidOperationException($"An audio device is already open (driver {_current.DriverName}); dispose it first");
            if (!TryOpen(driver, frequency, out var device, out var error))
            {
                Log.Warning($"Audio: no output device could be opened ({error}); using the dummy driver, nothing will be heard");
                if (!TryOpen("dummy", frequency, out device, out var dummyError))
                    throw new InvalidOperationException($"Audio: even the dummy driver failed: {dummyError}");
            }
            return _current = device!;
        }
    }

    static bool TryOpen(string? driver, int? requestedFrequency, out AudioDevice? device, out string error)
    {
        device = null;
        // Override priority: an explicit choice wins over the SDL_AUDIO_DRIVER environment variable.
        if (driver is not null) SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, driver, SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                error = $"driver {driver ?? "(default)"}: {SDL_GetError()}";
                return false;
            }
            var driverName = SDL_GetCurrentAudioDriver() ?? driver ?? "unknown";
            SDL_AudioSpec preferred;
            int bufferFrames;
            var frequency = requestedFrequency
                ?? (SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &preferred, &bufferFrames) && preferred.freq > 0 ? preferred.freq : FallbackFrequency);
            var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = OutputChannels, freq = frequency };
            // The stream opens paused, so no callback runs before the handle points at the device.
            var handle = GCHandle.Alloc(null);
            var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Feed, GCHandle.ToIntPtr(handle));
            if (stream is null)
            {
                error = $"driver {driverName}: {SDL_GetError()}";
                handle.Free();
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                return false;
            }
            device = new AudioDevice(stream, frequency, driverName);
            handle.Target = device;
            device._self = handle;
            SDL_ResumeAudioStreamDevice(stream);
            error = "";
            return true;
        }
        finally
        {
            if (driver is not null) SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Feed(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is AudioDevice { _disposed: false } device) device.Fill(stream, additionalAmount);
    }

    void Fill(SDL_AudioStream* stream, int bytes)
    {
        try
        {
            var frameBytes = sizeof(float) * Channels;
            var values = (bytes + frameBytes - 1) / frameBytes * Channels;
            if (values == 0) return;
            if (_scratch.Length < values) _scratch = new float[values];
            var block = _scratch.AsSpan(0, values);
            Mixer.Mix(block);
            fixed (float* data = block) SDL_PutAudioStreamData(stream, (IntPtr)data, values * sizeof(float));
        }
        catch (Exception e)
        {
            if (_feedFailed) return;
            _feedFailed = true;
            Log.Exception(e);
        }
    }

    public void Dispose()
    {
        lock (OpenGate)
        {
            if (_disposed) return;
            _disposed = true;
            // Destroying the stream waits for a callback in progress, so the handle can go afterwards.
            SDL_DestroyAudioStream(_stream);
            _self.Free();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            if (_current == this) _current = null;
        }
    }
}
