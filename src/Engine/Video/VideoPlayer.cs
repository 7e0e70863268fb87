using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Video;

/// <summary>
/// Plays a video file into a texture, with its sound through an audio source or straight to the output.
/// Decoding runs in ffmpeg child processes read by worker threads; frames are shown on the main thread when
/// real time reaches them (late frames are skipped), and the sound is held to the picture. Preparing probes the
/// file and decodes up to the first frame; the notices (<see cref="Prepared"/>, <see cref="Started"/>,
/// <see cref="LoopPointReached"/>, <see cref="ErrorReceived"/>) are raised on the main thread.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    const double AudioDriftLimit = 0.15;
    const double FrameTimeSlack = 0.001;

    enum Phase
    {
        Idle,
        Preparing,
        Prepared,
        Playing,
        Paused,
    }

    readonly Dictionary<ushort, AudioSource> _audioTargets = [];
    readonly HashSet<ushort> _disabledTracks = [];
    VideoSource _source = VideoSource.Url;
    string? _url;
    VideoClip? _clip;
    Texture? _targetTexture;
    Texture2D? _ownTexture;
    Phase _phase;
    int _generation;
    bool _playRequested;
    long _playRequestTicks;
    string? _path;
    VideoInfo? _info;
    CancellationTokenSource? _probeCancel;
    VideoDecoder? _decoder;
    AudioStream? _stream;
    MixerVoice? _directVoice;
    AudioSource? _heardThrough;
    double _clock;
    long _lastTicks;
    bool _awaitingFrame;
    long _frame = -1;

    /// <summary>Raised once the first frame is decoded and playback can start at once.</summary>
    public event Action<VideoPlayer>? Prepared;
    /// <summary>Raised when playback starts from the beginning of a run (not when it resumes from a pause).</summary>
    public new event Action<VideoPlayer>? Started;
    /// <summary>Raised when the last frame has been shown, before looping restarts the video.</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    /// <summary>Raised when the video cannot be played; the text names the file and the cause (also logged).</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public VideoSource Source
    {
        get => _source;
        set
        {
            if (_source == value) return;
            _source = value;
            ForgetSource();
        }
    }

    /// <summary>A local path or file:// URL; other schemes are refused with an error.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            _url = value;
            if (_source == VideoSource.Url) ForgetSource();
        }
    }

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_source == VideoSource.VideoClip) ForgetSource();
        }
    }

    /// <summary>A <see cref="RenderTexture"/> or an RGBA <see cref="Texture2D"/>; frames are decoded at its size. Null: a texture of the video's own size.</summary>
    public Texture? TargetTexture
    {
        get => _targetTexture;
        set
        {
            if (value is not (null or RenderTexture or Texture2D))
                throw new ArgumentException($"{this}: a video draws into a RenderTexture or a Texture2D, not a {value.GetType().Name}", nameof(value));
            if (ReferenceEquals(_targetTexture, value)) return;
            _targetTexture = value;
            if (_decoder is not null && _phase != Phase.Preparing) Restart(_clock);
        }
    }

    /// <summary>What the frames are drawn into: <see cref="TargetTexture"/> or the player's own texture once prepared.</summary>
    public Texture? Texture => _targetTexture ?? _ownTexture;

    /// <summary>How the picture fits the target; takes effect at the next prepare or seek.</summary>
    public VideoFit AspectRatio { get; set; } = VideoFit.FitHorizontally;

    public bool IsLooping { get; set; }

    /// <summary>Starts playing each time the component becomes enabled, when a source is set.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Time starts with the first decoded frame; when false it starts at <see cref="Play"/> and the frames decoded late are skipped.</summary>
    public bool WaitForFirstFrame { get; set; } = true;

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>How many of the file's audio tracks the player may play (the first enabled one is heard).</summary>
    public ushort ControlledAudioTrackCount { get; set; } = 1;

    public void EnableAudioTrack(ushort track, bool enabled)
    {
        if (enabled) _disabledTracks.Remove(track);
        else _disabledTracks.Add(track);
    }

    public bool IsAudioTrackEnabled(ushort track) => !_disabledTracks.Contains(track);

    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        if (source is null) _audioTargets.Remove(track);
        else _audioTargets[track] = source;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => _audioTargets.GetValueOrDefault(track);

    public bool IsPrepared => _phase is Phase.Prepared or Phase.Playing or Phase.Paused;
    public bool IsPlaying => _phase == Phase.Playing;
    public bool IsPaused => _phase == Phase.Paused;

    /// <summary>Seconds into the video of the picture on show; setting it seeks (once prepared).</summary>
    public double Time
    {
        get => _clock;
        set
        {
            if (!IsPrepared || _info is null) return;
            Restart(Math.Clamp(value, 0, _info.Duration));
        }
    }

    /// <summary>Index of the frame on show, -1 before the first.</summary>
    public long Frame => _frame;

    public ulong FrameCount => (ulong)(_info?.FrameCount ?? 0);
    public float FrameRate => (float)(_info?.FrameRate ?? 0);
    public double Length => _info?.Duration ?? 0;
    public uint Width => (uint)(_info?.Width ?? 0);
    public uint Height => (uint)(_info?.Height ?? 0);
    public ushort AudioTrackCount => (ushort)(_info?.AudioTracks ?? 0);

    /// <summary>Folders searched for ffmpeg and ffprobe instead of PATH.</summary>
    internal string? ToolSearchPath { get; set; }

    internal IReadOnlyList<int> ProcessIds => _decoder?.ProcessIds ?? [];

    internal int QueuedFrames => _decoder?.Frames.Count ?? 0;

    /// <summary>Probes the file and decodes up to the first frame; <see cref="Prepared"/> follows.</summary>
    public void Prepare()
    {
        if (_phase != Phase.Idle) return;
        string path;
        try { path = VideoLocation.Resolve(SourceText); }
        catch (VideoException e)
        {
            Fail(e.Message);
            return;
        }
        var tools = FfmpegTools.Find(ToolSearchPath, out var missing);
        if (tools is null)
        {
            Fail(missing);
            return;
        }
        _phase = Phase.Preparing;
        if (_info is not null && _path == path)
        {
            StartRun(tools, 0);
            return;
        }
        _path = path;
        _info = null;
        var generation = ++_generation;
        var queue = EngineLoop.Current.MainThread;
        var cancel = _probeCancel = new CancellationTokenSource();
        Task.Run(() => VideoProbe.Run(tools, path, cancel.Token), cancel.Token)
            .ContinueWith(probe => queue.Post(() => OnProbed(generation, tools, probe)), TaskScheduler.Default);
    }

    public void Play()
    {
        switch (_phase)
        {
            case Phase.Idle:
                RequestPlay();
                Prepare();
                break;
            case Phase.Preparing:
                RequestPlay();
                break;
            case Phase.Prepared:
                BeginPlayback();
                break;
            case Phase.Paused:
                _phase = Phase.Playing;
                _lastTicks = NowTicks;
                ResumeAudio();
                break;
        }
    }

    /// <summary>Holds the picture and sound; a player that is not prepared yet prepares and waits.</summary>
    public void Pause()
    {
        if (_phase == Phase.Playing)
        {
            _phase = Phase.Paused;
            PauseAudio();
            return;
        }
        _playRequested = false;
        if (HasSource) Prepare();
    }

    /// <summary>Ends playback, kills the decoder and rewinds; the next <see cref="Play"/> prepares again.</summary>
    public void Stop()
    {
        EndRun();
        _probeCancel?.Cancel();
        _probeCancel = null;
        _phase = Phase.Idle;
        _playRequested = false;
        _clock = 0;
        _frame = -1;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && HasSource) Play();
    }

    protected internal override void Update()
    {
        if (_phase != Phase.Playing || _decoder is not { } decoder) return;
        var now = NowTicks;
        if (!_awaitingFrame) _clock += TimeSpan.FromTicks(now - _lastTicks).TotalSeconds;
        _lastTicks = now;
        if (!PresentDue()) return;
        HoldSoundToPicture(decoder);
        if (decoder.Finished && decoder.Frames.Count == 0 && _clock >= decoder.EndTime) ReachEnd();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnApplicationQuit() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _directVoice?.Release();
        _directVoice = null;
        if (_heardThrough is { } source && IsAlive(source) && ReferenceEquals(source.Stream, _stream)) source.Stream = null;
        _heardThrough = null;
        if (_ownTexture is not null) Destroy(_ownTexture);
        _ownTexture = null;
    }

    bool HasSource => _source == VideoSource.Url ? !string.IsNullOrEmpty(_url) : _clip is not null;

    string SourceText => _source == VideoSource.Url ? _url ?? "" : _clip?.OriginalPath ?? "";

    string SourceName => SourceText.Length > 0 ? SourceText : _source == VideoSource.Url ? "(no URL)" : "(no clip)";

    static long NowTicks => EngineLoop.Current.FrameClock.RealTicks;

    void RequestPlay()
    {
        if (!_playRequested) _playRequestTicks = NowTicks;
        _playRequested = true;
    }

    void ForgetSource()
    {
        Stop();
        _info = null;
        _path = null;
    }

    void OnProbed(int generation, FfmpegTools tools, Task<VideoInfo> probe)
    {
        if (generation != _generation || _phase != Phase.Preparing || IsDestroyed) return;
        _probeCancel = null;
        if (probe.IsCanceled) return;
        if (probe.Exception?.InnerException is { } error)
        {
            Fail(error is VideoException ? error.Message : $"{error.GetType().Name}: {error.Message}");
            return;
        }
        _info = probe.Result;
        StartRun(tools, 0);
    }

    /// <summary>Starts a decoding run at <paramref name="start"/> seconds; the clock waits for its first frame.</summary>
    void StartRun(FfmpegTools tools, double start)
    {
        var info = _info!;
        Texture target;
        if (_targetTexture is { } given)
        {
            if (given is Texture2D { Format: not TextureFormat.Rgba32 } wrong)
            {
                Fail($"the target texture '{wrong.Name}' is {wrong.Format}; video frames need Rgba32");
                return;
            }
            target = given;
        }
        else
        {
            if (_ownTexture is null) _ownTexture = new Texture2D(info.Width, info.Height) { Name = "Video " + Path.GetFileName(_path) };
            else if (_ownTexture.Width != info.Width || _ownTexture.Height != info.Height) _ownTexture.Reinitialize(info.Width, info.Height);
            target = _ownTexture;
        }
        var track = HeardTrack(info);
        var stream = track is null ? null : StreamFor(track.Value);
        stream?.Reset();
        VideoDecoder decoder;
        try
        {
            decoder = new VideoDecoder(tools, _path!, info, new DecodeTarget(target.Width, target.Height, AspectRatio), start, stream, track ?? 0);
        }
        catch (VideoException e)
        {
            Fail(e.Message);
            return;
        }
        var generation = ++_generation;
        var queue = EngineLoop.Current.MainThread;
        decoder.FirstFrame += d => queue.Post(() => OnFirstFrame(generation, d));
        decoder.Failed += (d, reason) => queue.Post(() =>
        {
            if (generation == _generation && ReferenceEquals(d, _decoder)) Fail(reason);
        });
        _decoder = decoder;
        _clock = start;
        _awaitingFrame = true;
        _lastTicks = NowTicks;
        decoder.Run();
    }

    /// <summary>The audio track to play, or null when none is wanted or none can be heard.</summary>
    ushort? HeardTrack(VideoInfo info)
    {
        if (AudioOutputMode == VideoAudioOutputMode.None) return null;
        var count = Math.Min(ControlledAudioTrackCount, info.AudioTracks);
        for (ushort track = 0; track < count; track++)
        {
            if (!IsAudioTrackEnabled(track)) continue;
            if (AudioOutputMode == VideoAudioOutputMode.Direct) return track;
            if (_audioTargets.TryGetValue(track, out var source) && IsAlive(source)) return track;
        }
        return null;
    }

    AudioStream StreamFor(ushort track)
    {
        var mixer = AudioOutputMode == VideoAudioOutputMode.Direct ? AudioDevice.Shared.Mixer : _audioTargets[track].Output;
        if (_stream is null || _stream.Channels != mixer.Channels || _stream.Frequency != mixer.Frequency)
            _stream = new AudioStream(mixer.Channels, mixer.Frequency, mixer.Frequency / 2);
        _heardThrough = AudioOutputMode == VideoAudioOutputMode.AudioSource ? _audioTargets[track] : null;
        return _stream;
    }

    void OnFirstFrame(int generation, VideoDecoder decoder)
    {
        if (generation != _generation || !ReferenceEquals(decoder, _decoder) || IsDestroyed) return;
        _awaitingFrame = false;
        _lastTicks = NowTicks;
        switch (_phase)
        {
            case Phase.Preparing:
                _phase = Phase.Prepared;
                Prepared?.Invoke(this);
                if (_playRequested && _phase == Phase.Prepared && ReferenceEquals(decoder, _decoder)) BeginPlayback();
                break;
            case Phase.Playing:
                StartAudio();
                PresentDue();
                break;
            default:
                // A seek while paused shows the frame sought.
                PresentDue();
                break;
        }
    }

    void BeginPlayback()
    {
        _phase = Phase.Playing;
        if (_playRequested && !WaitForFirstFrame) _clock += TimeSpan.FromTicks(NowTicks - _playRequestTicks).TotalSeconds;
        _playRequested = false;
        _lastTicks = NowTicks;
        StartAudio();
        var generation = _generation;
        Started?.Invoke(this);
        if (generation == _generation && _phase == Phase.Playing) PresentDue();
    }

    /// <summary>Shows the latest frame that is due, skipping older ones; false when the upload failed.</summary>
    bool PresentDue()
    {
        if (_decoder is not { } decoder || Texture is not { } target) return false;
        var frames = decoder.Frames;
        VideoFrame? due = null;
        while (frames.TryPeek(out var next) && next.Time <= _clock + FrameTimeSlack && frames.TryTake(out next))
        {
            if (due is { } skipped) frames.Recycle(skipped.Pixels);
            due = next;
        }
        if (due is not { } frame) return true;
        try
        {
            FrameUpload.Upload(target, frame.Pixels);
            _frame = frame.Index;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Fail($"a frame could not be shown: {e.Message}");
            return false;
        }
        finally
        {
            frames.Recycle(frame.Pixels);
        }
    }

    void HoldSoundToPicture(VideoDecoder decoder)
    {
        if (_stream is null || _awaitingFrame) return;
        var behind = _clock - (decoder.StartTime + _stream.SecondsRead);
        if (behind > AudioDriftLimit) _stream.Skip((int)(behind * _stream.Frequency));
    }

    void ReachEnd()
    {
        var generation = _generation;
        LoopPointReached?.Invoke(this);
        if (generation != _generation || _phase != Phase.Playing) return;
        if (IsLooping)
        {
            Restart(0);
            return;
        }
        EndRun();
        _phase = Phase.Idle;
    }

    void Restart(double start)
    {
        var tools = FfmpegTools.Find(ToolSearchPath, out var missing);
        if (tools is null)
        {
            Fail(missing);
            return;
        }
        EndRun();
        StartRun(tools, start);
    }

    /// <summary>Kills the current run's decoder and silences its sound.</summary>
    void EndRun()
    {
        ++_generation;
        StopAudio();
        _decoder?.Dispose();
        _decoder = null;
        _awaitingFrame = false;
    }

    void StartAudio()
    {
        if (_stream is null || _decoder is null) return;
        if (_heardThrough is { } source)
        {
            if (!IsAlive(source)) return;
            if (!ReferenceEquals(source.Stream, _stream)) source.Stream = _stream;
            source.Play();
            return;
        }
        if (AudioOutputMode != VideoAudioOutputMode.Direct) return;
        _directVoice ??= AudioDevice.Shared.Mixer.CreateVoice();
        if (!ReferenceEquals(_directVoice.Stream, _stream)) _directVoice.Stream = _stream;
        _directVoice.Play();
    }

    void PauseAudio()
    {
        if (_heardThrough is { } source && IsAlive(source) && ReferenceEquals(source.Stream, _stream)) source.Pause();
        _directVoice?.Pause();
    }

    void ResumeAudio()
    {
        if (_heardThrough is { } source && IsAlive(source) && ReferenceEquals(source.Stream, _stream)) source.UnPause();
        _directVoice?.UnPause();
    }

    void StopAudio()
    {
        if (_heardThrough is { } source && IsAlive(source) && ReferenceEquals(source.Stream, _stream)) source.Stop();
        _directVoice?.Stop();
    }

    void Fail(string reason)
    {
        var message = $"Video '{SourceName}': {reason}";
        Stop();
        Log.Error(message);
        ErrorReceived?.Invoke(this, message);
    }
}
