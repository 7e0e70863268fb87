using System.Diagnostics;
using Concentus;
using Concentus.Enums;
using KernoEngine.Voice;

namespace KernoVoice.Bench;

/// <summary>
/// One 20 ms frame through the voice path (activity check, encoding, packet bytes, the jitter buffer's parse and
/// decoding in the mix) against the same Opus work called by hand: an encoder with the same settings and a decoder.
/// </summary>
sealed class CodecRounds
{
    readonly float[][] _frames;
    readonly VoiceSender _sender = new(1);
    readonly VoiceMixer _mixer = new();
    readonly IOpusEncoder _encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, VoiceFormat.Channels, OpusApplication.OPUS_APPLICATION_VOIP);
    readonly IOpusDecoder _decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, VoiceFormat.Channels);
    readonly byte[] _packet = new byte[VoiceFormat.MaxPayloadBytes];
    readonly float[] _heard = new float[VoiceFormat.FrameSamples];
    int _next;

    public CodecRounds()
    {
        // Voiced frames only, so the activity check sends every one and both sides code the same frames.
        _frames = SpeechSignal.Frames(SpeechSignal.Generate(20)).Where(f => VoiceActivityDetector.Rms(f) > 0.02).ToArray();
        _encoder.Bitrate = 32000;
        _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        _encoder.UseInbandFEC = true;
        _encoder.PacketLossPercent = 10;
    }

    /// <summary>Microseconds per frame of the voice path over <paramref name="frames"/> frames.</summary>
    public double Engine(int frames) => Time(frames, frame =>
    {
        if (_sender.Next(frame) is { } packet) _mixer.Receive(packet.ToBytes());
        _mixer.Mix(_heard);
    });

    /// <summary>Microseconds per frame of the hand-made encode and decode.</summary>
    public double Raw(int frames) => Time(frames, frame =>
    {
        var length = _encoder.Encode(frame, VoiceFormat.FrameSamples, _packet, _packet.Length);
        _decoder.Decode(_packet.AsSpan(0, length), _heard, VoiceFormat.FrameSamples, false);
    });

    double Time(int frames, Action<float[]> step)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            step(_frames[_next]);
            _next = (_next + 1) % _frames.Length;
        }
        return watch.Elapsed.TotalMicroseconds / frames;
    }
}
