namespace KernoEngine.Audio;

/// <summary>
/// Sums the playing voices into interleaved float frames at the output rate. <see cref="Mix"/> runs on the audio
/// thread; voices are changed from the main thread, under the same lock.
/// </summary>
public sealed class AudioMixer
{
    readonly List<MixerVoice> _voices = [];
    float _volume = 1f;

    public AudioMixer(int frequency, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Mixer channels must be 1 to 8");
        Frequency = frequency;
        Channels = channels;
    }

    public int Frequency { get; }
    public int Channels { get; }

    /// <summary>Master gain applied after summing.</summary>
    public float Volume
    {
        get => Volatile.Read(ref _volume);
        set => Volatile.Write(ref _volume, Math.Max(0f, value));
    }

    public int PlayingVoices
    {
        get { lock (Gate) return _voices.Count(v => v.State == VoiceState.Playing); }
    }

    internal object Gate { get; } = new();

    public MixerVoice CreateVoice()
    {
        var voice = new MixerVoice(this);
        lock (Gate) _voices.Add(voice);
        return voice;
    }

    internal void Remove(MixerVoice voice)
    {
        lock (Gate) _voices.Remove(voice);
    }

    /// <summary>Overwrites <paramref name="output"/> (whole frames of <see cref="Channels"/> values) with the mix, clamped to [-1, 1].</summary>
    public void Mix(Span<float> output)
    {
        if (output.Length % Channels != 0)
            throw new ArgumentException($"Mix buffer of {output.Length} values is not whole frames of {Channels} channels", nameof(output));
        output.Clear();
        lock (Gate)
        {
            for (var i = _voices.Count - 1; i >= 0; i--)
            {
                var voice = _voices[i];
                if (voice.State == VoiceState.Playing) voice.MixInto(output, Channels, Frequency);
                if (voice.Released) _voices.RemoveAt(i);
            }
        }
        var gain = Volume;
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] * gain, -1f, 1f);
    }
}
