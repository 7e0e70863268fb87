using KernoEngine.Core;

namespace KernoEngine.Audio;

/// <summary>
/// Plays a clip on a scene object. Output goes to <see cref="Output"/>, by default the mixer of the shared
/// <see cref="AudioDevice"/> (opened on first use). Disabling the component stops it; destroying it releases its voices.
/// </summary>
public sealed class AudioSource : Behaviour
{
    readonly List<MixerVoice> _oneShots = [];
    MixerVoice? _voice;
    AudioMixer? _output;
    AudioClip? _clip;
    AudioStream? _stream;
    float _volume = 1f;
    float _pitch = 1f;
    bool _loop;
    bool _mute;

    /// <summary>The mixer this source plays into; it can change only before the source first plays.</summary>
    public AudioMixer Output
    {
        get => _output ??= AudioDevice.Shared.Mixer;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_voice is not null || _oneShots.Count > 0) throw new InvalidOperationException($"{this}: the output cannot change once the source has played");
            _output = value;
        }
    }

    /// <summary>Changing the clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_voice is not null && _stream is null) _voice.Clip = value;
        }
    }

    /// <summary>Sound fed while playing (a video's track); while set, the source plays it instead of <see cref="Clip"/>. Changing it stops the source.</summary>
    public AudioStream? Stream
    {
        get => _stream;
        set
        {
            _stream = value;
            if (_voice is null) return;
            if (value is not null) _voice.Stream = value;
            else _voice.Clip = _clip;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyGain();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Max(0f, value);
            if (_voice is not null) _voice.Pitch = _pitch;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>Silences the source while time goes on.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyGain();
        }
    }

    /// <summary>Starts the clip each time the component becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Time
    {
        get => _voice?.Time ?? 0f;
        set => Voice.Time = value;
    }

    MixerVoice Voice
    {
        get
        {
            if (_voice is not null) return _voice;
            _voice = Output.CreateVoice();
            if (_stream is not null) _voice.Stream = _stream;
            else _voice.Clip = _clip;
            _voice.Loop = _loop;
            _voice.Pitch = _pitch;
            ApplyGain();
            return _voice;
        }
    }

    public void Play() => Voice.Play();

    public void Stop()
    {
        _voice?.Stop();
        foreach (var shot in _oneShots) shot.Release();
        _oneShots.Clear();
    }

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.UnPause();

    /// <summary>Plays <paramref name="clip"/> once over whatever the source is playing, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _oneShots.RemoveAll(static v => v.State == VoiceState.Stopped);
        var shot = Output.CreateVoice();
        shot.Clip = clip;
        shot.Pitch = _pitch;
        shot.Volume = Gain * Math.Max(0f, volumeScale);
        shot.ReleaseWhenDone = true;
        shot.Play();
        _oneShots.Add(shot);
    }

    float Gain => _mute ? 0f : _volume;

    void ApplyGain()
    {
        if (_voice is not null) _voice.Volume = Gain;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _voice?.Release();
        _voice = null;
    }
}
