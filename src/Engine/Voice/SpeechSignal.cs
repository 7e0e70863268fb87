namespace KernoEngine.Voice;

/// <summary>
/// A deterministic stand-in for speech: voiced "syllables" (a 140 Hz tone with falling harmonics and a slow pitch
/// drift) of uneven length and loudness, separated by silences; and the envelope measure that tells whether what
/// was heard follows what was spoken (same rhythm of sound and silence, after a delay).
/// </summary>
public static class SpeechSignal
{
    public static float[] Generate(double seconds, int seed = 21)
    {
        var random = new Random(seed);
        var samples = new float[(int)(seconds * VoiceFormat.SampleRate)];
        var at = (int)(0.1 * VoiceFormat.SampleRate);
        var phase = 0.0;
        while (at < samples.Length)
        {
            var length = (int)((0.12 + random.NextDouble() * 0.25) * VoiceFormat.SampleRate);
            var loudness = 0.15 + random.NextDouble() * 0.35;
            for (var i = 0; i < length && at + i < samples.Length; i++)
            {
                var t = (double)i / length;
                var pitch = 140 * (1 + 0.15 * Math.Sin(2 * Math.PI * t));
                phase += 2 * Math.PI * pitch / VoiceFormat.SampleRate;
                var tone = Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.3 * Math.Sin(3 * phase) + 0.2 * Math.Sin(5 * phase);
                samples[at + i] = (float)(loudness * Math.Sin(Math.PI * t) * tone / 2);
            }
            at += length + (int)((0.06 + random.NextDouble() * 0.3) * VoiceFormat.SampleRate);
        }
        return samples;
    }

    /// <summary>Level (root mean square) of each whole 20 ms frame.</summary>
    public static double[] Envelope(ReadOnlySpan<float> samples)
    {
        var frames = new double[samples.Length / VoiceFormat.FrameSamples];
        for (var f = 0; f < frames.Length; f++)
            frames[f] = VoiceActivityDetector.Rms(samples.Slice(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples));
        return frames;
    }

    /// <summary>The best Pearson correlation of the two envelopes with the heard one delayed by 0 to
    /// <paramref name="maxLagFrames"/> frames (the codec, the jitter buffer and the network delay it).</summary>
    public static double EnvelopeCorrelation(ReadOnlySpan<float> spoken, ReadOnlySpan<float> heard, int maxLagFrames) =>
        EnvelopeMatch(spoken, heard, maxLagFrames).Correlation;

    /// <summary>The best envelope correlation and the delay, in 20 ms frames, at which it was found.</summary>
    public static (double Correlation, int LagFrames) EnvelopeMatch(ReadOnlySpan<float> spoken, ReadOnlySpan<float> heard, int maxLagFrames)
    {
        var a = Envelope(spoken);
        var b = Envelope(heard);
        (double Correlation, int LagFrames) best = (double.MinValue, 0);
        for (var lag = 0; lag <= maxLagFrames; lag++)
        {
            var n = Math.Min(a.Length, b.Length - lag);
            if (n <= 1) continue;
            var c = Pearson(a.AsSpan(0, n), b.AsSpan(lag, n));
            if (c > best.Correlation) best = (c, lag);
        }
        return best;
    }

    static double Pearson(ReadOnlySpan<double> x, ReadOnlySpan<double> y)
    {
        double mx = 0, my = 0;
        for (var i = 0; i < x.Length; i++) { mx += x[i]; my += y[i]; }
        mx /= x.Length;
        my /= y.Length;
        double sxy = 0, sxx = 0, syy = 0;
        for (var i = 0; i < x.Length; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    public static IEnumerable<float[]> Frames(float[] samples)
    {
        for (var at = 0; at + VoiceFormat.FrameSamples <= samples.Length; at += VoiceFormat.FrameSamples)
            yield return samples[at..(at + VoiceFormat.FrameSamples)];
    }
}
