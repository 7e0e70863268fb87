using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KernoEngine.Audio;
using SDL;
using static SDL.SDL3;

namespace KernoEngine.Voice;

/// <summary>Takes one 20 ms voice frame; the span is only valid during the call.</summary>
public delegate void VoiceFrameHandler(ReadOnlySpan<float> frame);

/// <summary>
/// The default recording device through SDL, read as mono 48 kHz and cut into 20 ms frames that are handed to a
/// handler on a thread of the microphone's own: SDL's recording thread only copies, so encoding and sending never
/// hold it up (a held-up driver records late, and the disk driver even records slower). It runs on the engine's
/// audio driver (the output device opens first, with its fallback), so SDL's disk driver reads a file as the
/// microphone and the dummy driver records silence.
/// </summary>
public sealed unsafe class Microphone : IDisposable
{
    static readonly object OpenGate = new();
    static readonly List<Microphone> Recording = [];
    /// <summary>Frames waiting for the handler at most (one second); a handler further behind loses the oldest.</summary>
    const int QueuedFrames = 50;

    readonly SDL_AudioStream* _stream;
    readonly VoiceFrameHandler _handler;
    readonly BlockingCollection<float[]> _queue = new(new ConcurrentQueue<float[]>(), QueuedFrames);
    readonly Thread _thread;
    float[] _frame = new float[VoiceFormat.FrameSamples];
    GCHandle _self;
    int _filled;
    bool _paused;
    bool _disposed;
    bool _handlerFailed;

    Microphone(SDL_AudioStream* stream, VoiceFrameHandler handler, string driver)
    {
        _stream = stream;
        _handler = handler;
        DriverName = driver;
        DeviceName = SDL_GetAudioDeviceName(SDL_GetAudioStreamDevice(stream)) ?? "";
        _thread = new Thread(HandFrames) { IsBackground = true, Name = "Voice microphone" };
        _thread.Start();
    }

    /// <summary>The SDL driver recording ("pulseaudio", "disk", "dummy" …).</summary>
    public string DriverName { get; }

    /// <summary>The name of the recording device, as <see cref="devices"/> lists it.</summary>
    public string DeviceName { get; }

    /// <summary>The names of the recording devices of the engine's audio driver; empty when it has none.</summary>
    public static string[] devices
    {
        get
        {
            lock (OpenGate)
            {
                _ = AudioDevice.Shared;
                using var ids = SDL_GetAudioRecordingDevices();
                if (ids is null) return [];
                var names = new string[ids.Count];
                for (var i = 0; i < names.Length; i++) names[i] = SDL_GetAudioDeviceName(ids[i]) ?? "";
                return names;
            }
        }
    }

    /// <summary>Whether an open, unpaused microphone records from the device <paramref name="name"/>; null or empty asks about any.</summary>
    public static bool IsRecording(string? name)
    {
        lock (OpenGate)
            return Recording.Exists(m => !m._paused && (string.IsNullOrEmpty(name) || m.DeviceName == name));
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>The level (root mean square) of the last frame recorded.</summary>
    public float Level => Volatile.Read(ref _level);

    /// <summary>Frames lost because the handler fell a second behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    long _frames;
    long _dropped;
    float _level;

    /// <summary>A paused microphone gives the recording device up; nothing is recorded until it resumes.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            lock (OpenGate)
            {
                if (_paused == value || _disposed) return;
                _paused = value;
                if (value) SDL_PauseAudioStreamDevice(_stream);
                else SDL_ResumeAudioStreamDevice(_stream);
            }
        }
    }

    /// <summary>Opens the default recording device; throws <see cref="InvalidOperationException"/> naming SDL's reason when none opens.</summary>
    public static Microphone Open(VoiceFrameHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (OpenGate)
        {
            var driver = AudioDevice.Shared.DriverName;
            // A reference of its own, so the recording outlives a closed output device until it is disposed.
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
                throw new InvalidOperationException($"Voice: the audio driver {driver} did not start for recording: {SDL_GetError()}");
            var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = VoiceFormat.Channels, freq = VoiceFormat.SampleRate };
            var handle = GCHandle.Alloc(null);
            var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &spec, &Put, GCHandle.ToIntPtr(handle));
            if (stream is null)
            {
                var error = SDL_GetError();
                handle.Free();
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                throw new InvalidOperationException($"Voice: no recording device opened on driver {driver}: {error}");
            }
            var microphone = new Microphone(stream, handler, driver);
            handle.Target = microphone;
            microphone._self = handle;
            Recording.Add(microphone);
            SDL_ResumeAudioStreamDevice(stream);
            return microphone;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Put(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is Microphone { _disposed: false } microphone) microphone.Drain(stream);
    }

    void Drain(SDL_AudioStream* stream)
    {
        while (true)
        {
            int bytes;
            fixed (float* rest = &_frame[_filled])
                bytes = SDL_GetAudioStreamData(stream, (IntPtr)rest, (_frame.Length - _filled) * sizeof(float));
            if (bytes <= 0) return;
            _filled += bytes / sizeof(float);
            if (_filled < _frame.Length) continue;
            _filled = 0;
            Interlocked.Increment(ref _frames);
            Volatile.Write(ref _level, VoiceActivityDetector.Rms(_frame));
            if (_queue.TryAdd(_frame)) _frame = new float[VoiceFormat.FrameSamples];
            else Interlocked.Increment(ref _dropped);
        }
    }

    void HandFrames()
    {
        foreach (var frame in _queue.GetConsumingEnumerable())
        {
            try
            {
                _handler(frame);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failing handler costs its frames, never the recording; it is reported once.
                if (_handlerFailed) continue;
                _handlerFailed = true;
                Core.Log.Exception(e);
            }
        }
    }

    public void Dispose()
    {
        lock (OpenGate)
        {
            if (_disposed) return;
            _disposed = true;
            Recording.Remove(this);
            // Destroying the stream waits for a callback in progress, so the handle can go afterwards.
            SDL_DestroyAudioStream(_stream);
            _self.Free();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            _queue.CompleteAdding();
        }
        if (Thread.CurrentThread != _thread) _thread.Join();
        _queue.Dispose();
    }
}
