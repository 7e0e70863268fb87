namespace KernoEngine.Voice;

/// <summary>The one format voice travels in: mono, 48 kHz, 20 ms frames of floats in [-1, 1].</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48000;
    public const int Channels = 1;
    public const int FrameMilliseconds = 20;
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;

    /// <summary>The largest Opus packet one frame can produce.</summary>
    public const int MaxPayloadBytes = 1275;
}
