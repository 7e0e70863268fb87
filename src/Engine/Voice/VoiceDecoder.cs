using Concentus;

namespace KernoEngine.Voice;

/// <summary>Opus decoder for one speaker: a frame from its packet, from the next packet's correction data, or concealed.</summary>
public sealed class VoiceDecoder
{
    readonly IOpusDecoder _opus = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, VoiceFormat.Channels);

    /// <summary>Decodes <paramref name="payload"/> into one frame; throws <see cref="Concentus.OpusException"/> or
    /// <see cref="ArgumentException"/> on a payload that is not Opus.</summary>
    public void Decode(ReadOnlySpan<byte> payload, Span<float> frame) => Run(payload, frame, false);

    /// <summary>Rebuilds the frame before <paramref name="nextPayload"/> from the correction data it carries.</summary>
    public void Recover(ReadOnlySpan<byte> nextPayload, Span<float> frame) => Run(nextPayload, frame, true);

    /// <summary>Fills a frame whose packet never came by extrapolating the last ones.</summary>
    public void Conceal(Span<float> frame) => Run(ReadOnlySpan<byte>.Empty, frame, false);

    void Run(ReadOnlySpan<byte> payload, Span<float> frame, bool fromCorrection)
    {
        if (frame.Length != VoiceFormat.FrameSamples)
            throw new ArgumentException($"a voice frame has {VoiceFormat.FrameSamples} samples, not {frame.Length}", nameof(frame));
        var samples = _opus.Decode(payload, frame, VoiceFormat.FrameSamples, fromCorrection);
        if (samples < frame.Length) frame[Math.Max(samples, 0)..].Clear();
    }
}
