using KernoEngine.Core;

namespace KernoEngine.Voice;

/// <summary>
/// Packets of one speaker in sequence order, read out one frame per 20 ms. It waits for a few packets before
/// playing so uneven arrival does not starve it; a missing packet is rebuilt from the next one's correction data
/// or concealed; late packets are dropped; when it runs dry it fades out with a few concealed frames, falls silent
/// and waits to fill again, or plays the few packets it holds once it has waited a prefill's worth of frames for
/// more (the end of a talk spurt that came after a stall). Packets arrive on the network thread and frames are read
/// on the audio thread.
/// </summary>
public sealed class JitterBuffer
{
    readonly object _gate = new();
    readonly SortedDictionary<uint, ReadOnlyMemory<byte>> _packets = new();
    readonly VoiceDecoder _decoder = new();
    readonly int _prefill;
    readonly int _maxDepth;
    readonly int _fadeFrames;
    bool _playing;
    bool _started;
    uint _next;
    int _fadeLeft;
    int _waited;

    /// <param name="prefill">Packets waited for before playing (3 frames are 60 ms).</param>
    /// <param name="maxDepth">Packets held at most; older ones are skipped so the delay stays bounded.</param>
    /// <param name="fadeFrames">Concealed frames after the buffer runs dry before it falls silent (at least 1).</param>
    public JitterBuffer(uint speaker, int prefill = 3, int maxDepth = 16, int fadeFrames = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(prefill, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDepth, prefill);
        ArgumentOutOfRangeException.ThrowIfLessThan(fadeFrames, 1);
        Speaker = speaker;
        _prefill = prefill;
        _maxDepth = maxDepth;
        _fadeFrames = fadeFrames;
    }

    public uint Speaker { get; }
    public int Decoded { get; private set; }
    public int Recovered { get; private set; }
    public int Concealed { get; private set; }
    /// <summary>Packets dropped because they came after their frame was played, or twice.</summary>
    public int Late { get; private set; }
    /// <summary>Packets whose payload would not decode.</summary>
    public int Broken { get; private set; }

    public int Depth { get { lock (_gate) return _packets.Count; } }

    public void Push(uint sequence, ReadOnlyMemory<byte> payload)
    {
        lock (_gate)
        {
            if ((_started && sequence < _next) || !_packets.TryAdd(sequence, payload))
            {
                Late++;
                return;
            }
            while (_packets.Count > _maxDepth)
            {
                var oldest = _packets.Keys.First();
                _packets.Remove(oldest);
                if (_started && oldest >= _next) _next = oldest + 1;
            }
        }
    }

    /// <summary>Fills <paramref name="frame"/> (one 20 ms frame) with the next frame of this speaker.</summary>
    public FrameSource Read(Span<float> frame)
    {
        lock (_gate)
        {
            if (!_playing)
            {
                if (_packets.Count < _prefill && (_packets.Count == 0 || ++_waited < _prefill))
                {
                    if (_fadeLeft > 0)
                    {
                        _fadeLeft--;
                        return Conceal(frame);
                    }
                    frame.Clear();
                    return FrameSource.Silent;
                }
                _playing = _started = true;
                _waited = 0;
                _next = _packets.Keys.First();
            }
            if (_packets.Remove(_next, out var payload))
            {
                _next++;
                if (TryDecode(payload, frame, recover: false)) { Decoded++; return FrameSource.Decoded; }
                return Conceal(frame);
            }
            if (_packets.Count == 0)
            {
                // Ran dry: the talk spurt ended or the network stalled. Either way the buffer fills again before
                // playing, so every spurt keeps the same delay and the jitter margin comes back.
                _playing = false;
                _fadeLeft = _fadeFrames - 1;
                return Conceal(frame);
            }
            var recovered = _packets.TryGetValue(_next + 1, out var next) && TryDecode(next, frame, recover: true);
            _next++;
            if (!recovered) return Conceal(frame);
            Recovered++;
            return FrameSource.Recovered;
        }
    }

    FrameSource Conceal(Span<float> frame)
    {
        _decoder.Conceal(frame);
        Concealed++;
        return FrameSource.Concealed;
    }

    bool TryDecode(ReadOnlyMemory<byte> payload, Span<float> frame, bool recover)
    {
        try
        {
            if (recover) _decoder.Recover(payload.Span, frame);
            else _decoder.Decode(payload.Span, frame);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The payload came from the network: a broken one costs its frame, never the audio thread.
            Broken++;
            Log.Warning($"KernoEngine.Voice.JitterBuffer: speaker {Speaker} sent a payload that does not decode ({e.Message}); its frame is concealed");
            return false;
        }
    }
}
