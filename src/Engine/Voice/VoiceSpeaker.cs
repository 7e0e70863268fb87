using KernoEngine.Audio;

namespace KernoEngine.Voice;

/// <summary>
/// Plays what a voice client hears through the engine's mixer: a thread reads the client one 20 ms frame at a
/// time into a short audio stream, which the mixer drains at the device's pace. The stream holds two frames, so
/// the device clocks the jitter buffers and adds at most 40 ms on top of them.
/// </summary>
public sealed class VoiceSpeaker : IDisposable
{
    const int BufferedFrames = 2;

    readonly VoiceClient _client;
    readonly AudioStream _stream = new(VoiceFormat.Channels, VoiceFormat.SampleRate, BufferedFrames * VoiceFormat.FrameSamples);
    readonly MixerVoice _voice;
    readonly CancellationTokenSource _stop = new();
    readonly Thread _thread;

    public VoiceSpeaker(VoiceClient client, AudioMixer output)
    {
        _client = client;
        _voice = output.CreateVoice();
        _voice.Stream = _stream;
        _voice.Play();
        _thread = new Thread(Pump) { IsBackground = true, Name = $"Voice speaker {client.User}" };
        _thread.Start();
    }

    /// <summary>The level (root mean square) of the last frame played.</summary>
    public float Level => Volatile.Read(ref _level);

    float _level;

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        _voice.Release();
        _stop.Dispose();
    }

    void Pump()
    {
        var frame = new float[VoiceFormat.FrameSamples];
        do
        {
            _client.ReadFrame(frame);
            Volatile.Write(ref _level, VoiceActivityDetector.Rms(frame));
        }
        while (_stream.Write(frame, _stop.Token));
    }
}
