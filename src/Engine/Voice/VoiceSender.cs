namespace KernoEngine.Voice;

/// <summary>Turns a speaker's frames into media packets: frames the activity detector calls silence send nothing.</summary>
public sealed class VoiceSender
{
    readonly VoiceEncoder _encoder;
    readonly VoiceActivityDetector _activity;
    uint _sequence;

    public VoiceSender(uint speaker, VoiceEncoder? encoder = null, VoiceActivityDetector? activity = null)
    {
        Speaker = speaker;
        _encoder = encoder ?? new VoiceEncoder();
        _activity = activity ?? new VoiceActivityDetector();
    }

    public uint Speaker { get; set; }

    /// <summary>Packets made so far.</summary>
    public uint Sent => _sequence;

    /// <summary>The packet for this frame, or null when the frame is silence.</summary>
    public MediaPacket? Next(ReadOnlySpan<float> frame)
    {
        if (!_activity.IsActive(frame)) return null;
        return new MediaPacket(MediaPacketKind.Voice, Speaker, _sequence++, _encoder.Encode(frame));
    }
}
