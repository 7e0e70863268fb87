using Concentus;
using Concentus.Enums;

namespace KernoEngine.Voice;

/// <summary>
/// Opus encoder for speech frames. In-band forward error correction is on, so each packet also carries a coarse copy
/// of the frame before it, which the receiver uses when that earlier packet was lost.
/// </summary>
public sealed class VoiceEncoder
{
    readonly IOpusEncoder _opus;
    readonly byte[] _buffer = new byte[VoiceFormat.MaxPayloadBytes];

    /// <param name="expectedLossPercent">Loss the encoder plans its error-correction data for.</param>
    public VoiceEncoder(int bitrate = 32000, int expectedLossPercent = 10)
    {
        _opus = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, VoiceFormat.Channels, OpusApplication.OPUS_APPLICATION_VOIP);
        _opus.Bitrate = bitrate;
        _opus.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        _opus.UseInbandFEC = true;
        _opus.PacketLossPercent = expectedLossPercent;
    }

    /// <summary>Encodes one 20 ms frame into a new payload.</summary>
    public byte[] Encode(ReadOnlySpan<float> frame)
    {
        if (frame.Length != VoiceFormat.FrameSamples)
            throw new ArgumentException($"a voice frame has {VoiceFormat.FrameSamples} samples, not {frame.Length}", nameof(frame));
        var length = _opus.Encode(frame, VoiceFormat.FrameSamples, _buffer, _buffer.Length);
        return _buffer.AsSpan(0, length).ToArray();
    }
}
