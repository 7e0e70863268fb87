/*
 * Checks AudioClip.FromWav against ffmpeg, which writes the test tones and also decodes them to
 * raw floats for comparison. Encode makes a tone in a given codec, and Ffmpeg runs the program and
 * returns what it wrote to standard output. Malformed headers are built in memory by Wav, without
 * ffmpeg. The last test goes through BuiltinResources with a file placed in the resources folder.
 * The ffmpeg program must be installed where Process.Start can find it, or the tests that encode a
 * tone fail.
 */
using System.Diagnostics;
using System.Text;
using KernoEngine.Audio;
using KernoEngine.Core;

namespace KernoEngine.Tests.Audio;

public sealed class WavDecoderTests
{
    const int Rate = 22050;
    const double Duration = 0.1;

    static byte[] Ffmpeg(byte[]? input, params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-hide_banner", "-loglevel", "error" }.Concat(arguments)) start.ArgumentList.Add(argument);
        using var ffmpeg = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        // Errors and input are handled by other tasks while this thread copies the output. If one
        // pipe filled up with nobody serving it, ffmpeg would block and this method would wait for
        // it forever.
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        var feeding = Task.Run(() =>
        {
            if (input is not null) ffmpeg.StandardInput.BaseStream.Write(input);
            // Closing the input tells ffmpeg that the data has ended.
            ffmpeg.StandardInput.Close();
        });
        using var output = new MemoryStream();
        ffmpeg.StandardOutput.BaseStream.CopyTo(output);
        feeding.Wait();
        ffmpeg.WaitForExit();
        // The message is built even on success, so errors.Result is waited for each time; it can
        // finish because the process has exited.
        Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg {string.Join(' ', arguments)} failed: {errors.Result}");
        return output.ToArray();
    }

    /// <summary>A 440 Hz tone encoded by ffmpeg; piped output leaves the chunk sizes unknown.</summary>
    static byte[] Encode(string codec, int channels, bool piped)
    {
        var tone = $"sine=frequency=440:sample_rate={Rate}:duration={Duration}";
        if (piped) return Ffmpeg(null, "-f", "lavfi", "-i", tone, "-ac", channels.ToString(), "-c:a", codec, "-f", "wav", "pipe:1");
        var file = Path.Combine(Path.GetTempPath(), $"kerno-wav-{Guid.NewGuid():N}.wav");
        try
        {
            // ffmpeg can seek back in a real file and fill in the chunk sizes, which it can't do
            // in a pipe.
            Ffmpeg(null, "-f", "lavfi", "-i", tone, "-ac", channels.ToString(), "-c:a", codec, file);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("pcm_u8", 1, false)]
    [InlineData("pcm_s16le", 2, false)]
    [InlineData("pcm_s16le", 2, true)]
    [InlineData("pcm_s24le", 1, false)]
    [InlineData("pcm_s32le", 6, false)]
    [InlineData("pcm_f32le", 2, false)]
    [InlineData("pcm_f64le", 1, false)]
    public void Files_written_by_ffmpeg_decode_as_ffmpeg_decodes_them(string codec, int channels, bool piped)
    {
        var wav = Encode(codec, channels, piped);
        // The output is headerless 32-bit floats, so the value count is the byte count divided by
        // 4.
        var reference = Ffmpeg(wav, "-f", "wav", "-i", "pipe:0", "-f", "f32le", "-c:a", "pcm_f32le", "pipe:1");
        var expected = new float[reference.Length / 4];
        // BlockCopy counts in bytes and keeps their order, so this relies on a little-endian
        // machine.
        Buffer.BlockCopy(reference, 0, expected, 0, reference.Length);

        var clip = AudioClip.FromWav(wav, "tone");

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(Rate, clip.Frequency);
        // 22050 * 0.1 gives 2205 frames, whatever the channel count.
        Assert.Equal((int)(Rate * Duration), clip.Samples);
        Assert.Equal(Duration, clip.Length, 3);
        var samples = new float[clip.Samples * channels];
        Assert.Equal(clip.Samples, clip.GetData(samples, 0));
        Assert.Equal(expected.Length, samples.Length);
        // Rules out silence, which would pass the comparison below if both decoders returned it.
        Assert.InRange(samples.Max(), 0.05f, 1f);
        for (var i = 0; i < samples.Length; i++)
            Assert.True(Math.Abs(samples[i] - expected[i]) <= 1e-6f, $"value {i}: {samples[i]}, ffmpeg gives {expected[i]}");
    }

    /// <summary>
    /// Writes the given format values without checking them, so a caller can make an invalid
    /// header. The RIFF size stays 0, and the data chunk, when present, holds four zero bytes.
    /// </summary>
    static byte[] Wav(ushort tag, ushort channels, int rate, ushort bits, bool withData = true)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The u8 literals write just their bytes; a string passed to BinaryWriter would get a
        // length prefix.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write(tag); w.Write(channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        if (withData) { w.Write("data"u8); w.Write(4); w.Write(0); }
        return stream.ToArray();
    }

    /// <summary>
    /// Each row pairs a file with the text its error must contain. The last row has a complete data
    /// chunk of four bytes but no fmt chunk ahead of it.
    /// </summary>
    public static TheoryData<byte[], string> Broken => new()
    {
        { Encoding.ASCII.GetBytes("OggS not a wave file"), "not a RIFF/WAVE file" },
        { Wav(0x0055, 2, 44100, 16), "format tag 0x0055 is compressed or unknown" },
        { Wav(1, 1, 44100, 12), "12 bits per sample is not supported for PCM" },
        { Wav(1, 0, 44100, 16), "fmt channels 0" },
        { Wav(1, 1, 0, 16), "fmt sample rate 0" },
        { Wav(1, 1, 8000, 16, withData: false), "no data chunk" },
        { Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEdata\u0004\0\0\0\0\0\0\0"), "the data chunk comes before any fmt chunk" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_are_refused_naming_the_file_and_fault(byte[] wav, string fault)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(wav, "sfx/click"));
        Assert.StartsWith("WAV 'sfx/click': ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void Wav_files_load_as_built_in_resources()
    {
        // The random name keeps this run apart from others that share the resources folder.
        var folder = Path.Combine(Application.ResourcesPath, "audio-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "tone.wav"), Encode("pcm_s16le", 2, piped: false));

            // The resource path is relative to the resources folder and leaves out the .wav
            // extension; the clip's name is then the last part alone.
            var clip = BuiltinResources.Load<AudioClip>(Path.GetFileName(folder) + "/tone");

            Assert.NotNull(clip);
            Assert.Equal("tone", clip.Name);
            Assert.Equal(2, clip.Channels);
            Assert.Equal((int)(Rate * Duration), clip.Samples);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
