namespace KernoEngine.Audio;

public enum VoiceState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// One clip or stream playing in a mixer: position, gain, pitch, looping. Resampled to the mixer rate by linear
/// interpolation; a mono source feeds every output channel.
/// </summary>
public sealed class MixerVoice
{
    readonly AudioMixer _mixer;
    AudioClip? _clip;
    AudioStream? _stream;
    double _position;
    double _streamFraction;
    VoiceState _state;
    float _volume = 1f;
    float _pitch = 1f;
    bool _loop;

    internal MixerVoice(AudioMixer mixer) => _mixer = mixer;

    /// <summary>Changing the clip stops the voice and rewinds it; a clip replaces the stream.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            lock (_mixer.Gate)
            {
                _clip = value;
                _stream = null;
                _position = 0;
                _state = VoiceState.Stopped;
            }
        }
    }

    /// <summary>Sound played as it arrives instead of a clip; changing it stops the voice. Looping does not apply.</summary>
    public AudioStream? Stream
    {
        get => _stream;
        set
        {
            lock (_mixer.Gate)
            {
                _stream = value;
                _clip = null;
                _position = _streamFraction = 0;
                _state = VoiceState.Stopped;
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set { lock (_mixer.Gate) _volume = Math.Max(0f, value); }
    }

    /// <summary>Playback speed; 2 plays an octave higher in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set { lock (_mixer.Gate) _pitch = Math.Max(0f, value); }
    }

    public bool Loop
    {
        get => _loop;
        set { lock (_mixer.Gate) _loop = value; }
    }

    /// <summary>Removes the voice from its mixer once it stops on its own at the end of the clip.</summary>
    public bool ReleaseWhenDone { get; set; }

    public VoiceState State
    {
        get { lock (_mixer.Gate) return _state; }
    }

    public bool IsPlaying => State == VoiceState.Playing;

    internal bool Released { get; private set; }

    /// <summary>Position in clip frames.</summary>
    public double Position
    {
        get { lock (_mixer.Gate) return _position; }
        set { lock (_mixer.Gate) _position = Math.Clamp(value, 0, _clip?.Samples ?? 0); }
    }

    /// <summary>Position in seconds of the clip, or seconds played of the stream.</summary>
    public float Time
    {
        get { lock (_mixer.Gate) return _stream is not null ? (float)_stream.SecondsRead : _clip is null ? 0f : (float)(_position / _clip.Frequency); }
        set { lock (_mixer.Gate) _position = _clip is null ? 0 : Math.Clamp(value * (double)_clip.Frequency, 0, _clip.Samples); }
    }

    /// <summary>Starts from the current position (the start after a stop or the end); restarts a voice that is playing.</summary>
    public void Play()
    {
        lock (_mixer.Gate)
        {
            if (_stream is not null)
            {
                _state = VoiceState.Playing;
                return;
            }
            if (_clip is null) return;
            if (_state == VoiceState.Playing || _position >= _clip.Samples) _position = 0;
            _state = VoiceState.Playing;
        }
    }

    public void Stop()
    {
        lock (_mixer.Gate)
        {
            _state = VoiceState.Stopped;
            _position = 0;
        }
    }

    public void Pause()
    {
        lock (_mixer.Gate)
            if (_state == VoiceState.Playing) _state = VoiceState.Paused;
    }

    public void UnPause()
    {
        lock (_mixer.Gate)
            if (_state == VoiceState.Paused) _state = VoiceState.Playing;
    }

    /// <summary>Takes the voice out of its mixer for good.</summary>
    public void Release()
    {
        lock (_mixer.Gate)
        {
            _state = VoiceState.Stopped;
            Released = true;
        }
        _mixer.Remove(this);
    }

    /// <summary>Adds this voice into <paramref name="output"/>; called by the mixer with its lock held.</summary>
    internal void MixInto(Span<float> output, int outChannels, int outRate)
    {
        if (_stream is { } stream)
        {
            if (!stream.MixInto(output, outChannels, stream.Frequency * (double)_pitch / outRate, _volume, ref _streamFraction)) Finish();
            return;
        }
        var clip = _clip;
        if (clip is null || clip.IsDestroyed || clip.Samples == 0)
        {
            Finish();
            return;
        }
        var source = clip.Data;
        var channels = clip.Channels;
        var length = clip.Samples;
        var step = clip.Frequency * (double)_pitch / outRate;
        var gain = _volume;
        var frames = output.Length / outChannels;
        var position = _position;
        for (var frame = 0; frame < frames; frame++)
        {
            if (position >= length)
            {
                if (!_loop)
                {
                    Finish();
                    return;
                }
                position %= length;
            }
            var i0 = (int)position;
            var t = (float)(position - i0);
            var i1 = i0 + 1 < length ? i0 + 1 : _loop ? 0 : i0;
            var a = i0 * channels;
            var b = i1 * channels;
            var o = frame * outChannels;
            if (outChannels == 1)
            {
                var sum = 0f;
                for (var c = 0; c < channels; c++) sum += source[a + c] + (source[b + c] - source[a + c]) * t;
                output[o] += sum / channels * gain;
            }
            else
            {
                for (var c = 0; c < outChannels; c++)
                {
                    var sc = channels == 1 ? 0 : c;
                    if (sc >= channels) break;
                    output[o + c] += (source[a + sc] + (source[b + sc] - source[a + sc]) * t) * gain;
                }
            }
            position += step;
        }
        _position = position;
    }

    void Finish()
    {
        _state = VoiceState.Stopped;
        _position = 0;
        if (ReleaseWhenDone) Released = true;
    }
}
