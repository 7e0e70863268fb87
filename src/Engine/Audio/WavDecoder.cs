/*
 * Turns a complete WAV held in memory into an AudioClip of interleaved floats. Decode walks the
 * chunks in file order, has ReadFormat check the fmt chunk and reduce it to a Format, then passes
 * the first data chunk with that Format to Convert and returns at once. So fmt must come before
 * data, and chunks after the data are not read. Rejected input ends in an InvalidDataException
 * built by Fail, which names the clip.
 */
using System.Buffers.Binary;

namespace KernoEngine.Audio;

/// <summary>RIFF/WAVE reader for integer PCM (8, 16, 24, 32 bit) and IEEE float (32, 64 bit), plain or extensible.</summary>
internal static class WavDecoder
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> wav, string name)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw Fail(name, "not a RIFF/WAVE file");

        Format? format = null;
        var offset = 12;
        // A chunk header takes 8 bytes (id and size), so a shorter tail ends the walk.
        while (offset + 8 <= wav.Length)
        {
            var id = wav.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(offset + 4)..]);
            var body = offset + 8;
            // Streamed writers leave the size unknown (0xFFFFFFFF): take what is there.
            var available = (int)Math.Min(size, (uint)(wav.Length - body));
            if (id.SequenceEqual("fmt "u8)) format = ReadFormat(wav.Slice(body, available), name);
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f) throw Fail(name, "the data chunk comes before any fmt chunk");
                return new AudioClip(name, Convert(wav.Slice(body, available), f), f.Channels, f.Rate);
            }
            // Chunk bodies are padded to even length: a 5-byte body advances the offset by 6.
            offset = body + available + (available & 1);
        }
        throw Fail(name, format is null ? "no fmt chunk" : "no data chunk");
    }

    static Format ReadFormat(ReadOnlySpan<byte> chunk, string name)
    {
        if (chunk.Length < 16) throw Fail(name, $"fmt chunk of {chunk.Length} bytes is too short");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        // Read as signed, so a rate above int.MaxValue turns negative and fails the check below.
        var rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            if (chunk.Length < 40) throw Fail(name, "extensible fmt chunk is too short");
            // The sub-format GUID starts at byte 24, and its first two bytes hold the actual
            // format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }
        if (channels is < 1 or > 8) throw Fail(name, $"fmt channels {channels} (1 to 8 are supported)");
        if (rate <= 0) throw Fail(name, $"fmt sample rate {rate}");
        // Unknown tags throw here, so false means only a bad bit depth for a known tag.
        var supported = tag switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => throw Fail(name, $"fmt format tag 0x{tag:X4} is compressed or unknown (only PCM and IEEE float are read)"),
        };
        if (!supported) throw Fail(name, $"fmt {bits} bits per sample is not supported for {(tag == FormatPcm ? "PCM" : "float")}");
        return new Format(tag == FormatFloat, channels, rate, bits / 8);
    }

    static float[] Convert(ReadOnlySpan<byte> data, Format f)
    {
        var frameBytes = f.Bytes * f.Channels;
        // Integer division drops a partial last frame: 11 bytes of 16-bit stereo give 2 frames, 4
        // values.
        var samples = new float[data.Length / frameBytes * f.Channels];
        for (int i = 0, at = 0; i < samples.Length; i++, at += f.Bytes)
        {
            var s = data.Slice(at, f.Bytes);
            // 8-bit samples are unsigned around 128, so 0 becomes -1. 24-bit ones are shifted into
            // the top three bytes of an int, which puts their sign in bit 31. Float samples are
            // not clamped.
            samples[i] = (f.Float, f.Bytes) switch
            {
                (true, 4) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 1) => (s[0] - 128) / 128f,
                (false, 2) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 3) => ((s[0] << 8) | (s[1] << 16) | (s[2] << 24)) / 2147483648f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    static InvalidDataException Fail(string name, string reason) => new($"WAV '{name}': {reason}");

    /// <summary>
    /// Bytes is the size of one channel's sample, not of a frame.
    /// </summary>
    readonly record struct Format(bool Float, int Channels, int Rate, int Bytes);
}
