namespace KernoEngine.Voice;

/// <summary>
/// Decides per frame whether someone is talking: a frame whose level is above the threshold opens the gate, and
/// the gate stays open for a short hang-over so word endings and short pauses inside a sentence are still sent.
/// </summary>
public sealed class VoiceActivityDetector
{
    readonly float _threshold;
    readonly int _hangoverFrames;
    int _framesSinceVoice = int.MaxValue;

    /// <param name="thresholdRms">Level (root mean square) a frame needs to count as voice; 0.005 is about -46 dBFS.</param>
    /// <param name="hangoverFrames">Frames still sent after the last voiced frame (10 frames are 200 ms).</param>
    public VoiceActivityDetector(float thresholdRms = 0.005f, int hangoverFrames = 10)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(thresholdRms);
        ArgumentOutOfRangeException.ThrowIfNegative(hangoverFrames);
        _threshold = thresholdRms;
        _hangoverFrames = hangoverFrames;
    }

    /// <summary>True when the frame should be sent.</summary>
    public bool IsActive(ReadOnlySpan<float> frame)
    {
        if (Rms(frame) >= _threshold) _framesSinceVoice = 0;
        else if (_framesSinceVoice != int.MaxValue) _framesSinceVoice++;
        return _framesSinceVoice <= _hangoverFrames;
    }

    public static float Rms(ReadOnlySpan<float> frame)
    {
        if (frame.IsEmpty) return 0;
        double sum = 0;
        foreach (var sample in frame) sum += sample * sample;
        return (float)Math.Sqrt(sum / frame.Length);
    }
}
