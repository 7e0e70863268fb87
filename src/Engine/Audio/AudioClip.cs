using KernoEngine.Core;

namespace KernoEngine.Audio;

/// <summary>Sound as interleaved float samples in [-1, 1] at a fixed rate. "Samples" counts frames (one value per channel).</summary>
public sealed class AudioClip : EngineObject
{
    readonly float[] _data;

    public AudioClip(string name, float[] interleaved, int channels, int frequency) : base(name)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Audio clip '{name}': channels must be 1 to 8");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"Audio clip '{name}': frequency must be positive");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"Audio clip '{name}': {interleaved.Length} values do not divide into {channels} channels", nameof(interleaved));
        _data = interleaved;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A silent clip of <paramref name="samples"/> frames, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        return new AudioClip(name, new float[checked(samples * channels)], channels, frequency);
    }

    /// <summary>Decodes a RIFF/WAVE file (integer PCM or IEEE float); throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string name) => WavDecoder.Decode(wav, name);

    public int Channels { get; }
    public int Frequency { get; }
    public int Samples => _data.Length / Channels;
    public float Length => Samples / (float)Frequency;

    internal float[] Data => _data;

    /// <summary>Copies interleaved values starting at frame <paramref name="offsetSamples"/>; returns the frames copied.</summary>
    public int GetData(Span<float> destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        var source = _data.AsSpan(offsetSamples * Channels);
        var count = Math.Min(source.Length, destination.Length / Channels * Channels);
        source[..count].CopyTo(destination);
        return count / Channels;
    }

    /// <summary>Overwrites interleaved values starting at frame <paramref name="offsetSamples"/>; returns the frames written.</summary>
    public int SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        var destination = _data.AsSpan(offsetSamples * Channels);
        var count = Math.Min(destination.Length, source.Length / Channels * Channels);
        source[..count].CopyTo(destination);
        return count / Channels;
    }
}
