using KernoEngine.Core;

namespace KernoEngine.Voice;

/// <summary>
/// What one listener hears: a jitter buffer per speaker, fed with media datagrams from the network thread and
/// mixed into one frame per 20 ms on the audio thread, with a volume and a mute per speaker.
/// </summary>
public sealed class VoiceMixer
{
    readonly object _gate = new();
    readonly Dictionary<uint, Speaker> _speakers = new();
    readonly float[] _scratch = new float[VoiceFormat.FrameSamples];
    int _received;

    sealed class Speaker(uint id)
    {
        public readonly JitterBuffer Buffer = new(id);
        public float Volume = 1;
        public bool Muted;
    }

    /// <summary>Packets dropped because they were not media packets of this format.</summary>
    public int Malformed { get; private set; }

    /// <summary>Voice packets taken into a jitter buffer so far.</summary>
    public int Received { get { lock (_gate) return _received; } }

    public IReadOnlyList<uint> Speakers { get { lock (_gate) return _speakers.Keys.ToArray(); } }

    /// <summary>Takes one datagram from the network; anything that is not a voice packet is dropped with a log line.</summary>
    public bool Receive(ReadOnlyMemory<byte> datagram)
    {
        if (MediaPacket.TryParse(datagram, out var packet, out var reason) && packet.Kind == MediaPacketKind.Voice)
        {
            BufferOf(packet.Speaker).Push(packet.Sequence, packet.Payload.ToArray());
            lock (_gate) _received++;
            return true;
        }
        if (reason.Length == 0) reason = $"a {packet.Kind} packet is not voice";
        lock (_gate) Malformed++;
        Log.Warning($"KernoEngine.Voice.VoiceMixer: dropped a media packet: {reason}");
        return false;
    }

    public JitterBuffer BufferOf(uint speaker) => SpeakerOf(speaker).Buffer;

    public void SetVolume(uint speaker, float volume) { lock (_gate) SpeakerOf(speaker).Volume = Math.Clamp(volume, 0, 1); }

    public void SetMuted(uint speaker, bool muted) { lock (_gate) SpeakerOf(speaker).Muted = muted; }

    public bool IsMuted(uint speaker) { lock (_gate) return _speakers.TryGetValue(speaker, out var s) && s.Muted; }

    /// <summary>Forgets a speaker who left the room.</summary>
    public void Remove(uint speaker) { lock (_gate) _speakers.Remove(speaker); }

    /// <summary>Mixes the next frame of every speaker into <paramref name="output"/> (one 20 ms frame).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            foreach (var speaker in _speakers.Values)
            {
                // A muted speaker's buffer is still read so it does not fill up and play old speech when unmuted.
                speaker.Buffer.Read(_scratch);
                if (speaker.Muted) continue;
                for (var i = 0; i < output.Length; i++) output[i] += _scratch[i] * speaker.Volume;
            }
        }
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    Speaker SpeakerOf(uint id)
    {
        lock (_gate)
        {
            if (!_speakers.TryGetValue(id, out var speaker)) _speakers[id] = speaker = new Speaker(id);
            return speaker;
        }
    }
}
