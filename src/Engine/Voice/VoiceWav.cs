using System.Buffers.Binary;
using KernoEngine.Audio;

namespace KernoEngine.Voice;

/// <summary>WAV files in the voice format: any WAV read as mono 48 kHz, and voice samples written as 16-bit mono 48 kHz.</summary>
public static class VoiceWav
{
    /// <summary>Reads a WAV file, mixing its channels down and resampling it (linearly) to 48 kHz; throws
    /// <see cref="InvalidDataException"/> naming the fault of a file that is not WAV.</summary>
    public static float[] Read(string path)
    {
        var clip = AudioClip.FromWav(File.ReadAllBytes(path), Path.GetFileName(path));
        var interleaved = new float[clip.Samples * clip.Channels];
        clip.GetData(interleaved, 0);
        var mono = new float[clip.Samples];
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0f;
            for (var c = 0; c < clip.Channels; c++) sum += interleaved[i * clip.Channels + c];
            mono[i] = sum / clip.Channels;
        }
        return Resample(mono, clip.Frequency);
    }

    /// <summary>Mono samples at <paramref name="frequency"/> resampled linearly to 48 kHz.</summary>
    public static float[] Resample(float[] mono, int frequency)
    {
        if (frequency == VoiceFormat.SampleRate || mono.Length == 0) return mono;
        var step = frequency / (double)VoiceFormat.SampleRate;
        var resampled = new float[(int)(mono.Length / step)];
        for (var i = 0; i < resampled.Length; i++)
        {
            var at = i * step;
            var i0 = Math.Min((int)at, mono.Length - 1);
            var i1 = Math.Min(i0 + 1, mono.Length - 1);
            resampled[i] = mono[i0] + (mono[i1] - mono[i0]) * (float)(at - i0);
        }
        return resampled;
    }

    public static void Write(string path, ReadOnlySpan<float> samples)
    {
        const int headerBytes = 44;
        var bytes = new byte[headerBytes + samples.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], VoiceFormat.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], VoiceFormat.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], VoiceFormat.SampleRate * 2 * VoiceFormat.Channels);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2 * VoiceFormat.Channels);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerBytes + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        File.WriteAllBytes(path, bytes);
    }
}
