namespace KernoEngine.Audio;

/// <summary>
/// Sound that arrives while it plays: a bounded queue of interleaved float frames, written by a producer thread
/// (a decoder) and drained by the voice that plays it. A full queue makes the writer wait, so a fast producer
/// stays at most <see cref="CapacityFrames"/> ahead of what is heard.
/// </summary>
public sealed class AudioStream
{
    readonly object _gate = new();
    readonly float[] _ring;
    int _head;
    int _count;
    long _framesRead;
    bool _completed;

    public AudioStream(int channels, int frequency, int capacityFrames)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Audio stream channels must be 1 to 8");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacityFrames);
        Channels = channels;
        Frequency = frequency;
        CapacityFrames = capacityFrames;
        _ring = new float[checked(capacityFrames * channels)];
    }

    public int Channels { get; }
    public int Frequency { get; }
    public int CapacityFrames { get; }

    public int BufferedFrames
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Frames played or skipped since the last <see cref="Reset"/>: the position of what is heard.</summary>
    public long FramesRead
    {
        get { lock (_gate) return _framesRead; }
    }

    public double SecondsRead => FramesRead / (double)Frequency;

    /// <summary>No more frames will come; a voice stops once it has played what is queued.</summary>
    public bool IsCompleted
    {
        get { lock (_gate) return _completed; }
    }

    /// <summary>
    /// Queues whole frames of <paramref name="interleaved"/>, waiting for room while the queue is full.
    /// Returns false when <paramref name="token"/> is cancelled first (what was queued stays queued).
    /// </summary>
    public bool Write(ReadOnlySpan<float> interleaved, CancellationToken token = default)
    {
        if (interleaved.Length % Channels != 0)
            throw new ArgumentException($"{interleaved.Length} values are not whole frames of {Channels} channels", nameof(interleaved));
        using var wake = token.CanBeCanceled ? token.Register(WakeWriters) : default;
        var frames = interleaved.Length / Channels;
        var done = 0;
        lock (_gate)
        {
            if (_completed) throw new InvalidOperationException("The audio stream was completed; reset it before writing again");
            while (done < frames)
            {
                while (_count == CapacityFrames)
                {
                    if (token.IsCancellationRequested) return false;
                    Monitor.Wait(_gate);
                }
                if (token.IsCancellationRequested) return false;
                var tail = (_head + _count) % CapacityFrames;
                var run = Math.Min(frames - done, Math.Min(CapacityFrames - _count, CapacityFrames - tail));
                interleaved.Slice(done * Channels, run * Channels).CopyTo(_ring.AsSpan(tail * Channels));
                _count += run;
                done += run;
            }
        }
        return true;
    }

    public void Complete()
    {
        lock (_gate) _completed = true;
    }

    /// <summary>Empties the queue and starts counting from zero again, for a new run of the same source.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _head = _count = 0;
            _framesRead = 0;
            _completed = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Drops up to <paramref name="frames"/> queued frames (to catch up with a picture); returns how many.</summary>
    public int Skip(int frames)
    {
        lock (_gate)
        {
            var n = Math.Clamp(frames, 0, _count);
            Consume(n);
            return n;
        }
    }

    void WakeWriters()
    {
        lock (_gate) Monitor.PulseAll(_gate);
    }

    void Consume(int frames)
    {
        if (frames == 0) return;
        _head = (_head + frames) % CapacityFrames;
        _count -= frames;
        _framesRead += frames;
        Monitor.PulseAll(_gate);
    }

    /// <summary>
    /// Adds queued sound into <paramref name="output"/>, stepping <paramref name="step"/> stream frames per output
    /// frame (linear interpolation; <paramref name="fraction"/> carries the position between calls). Frames not yet
    /// written leave silence. Returns false once the stream is completed and fully played.
    /// </summary>
    internal bool MixInto(Span<float> output, int outChannels, double step, float gain, ref double fraction)
    {
        lock (_gate)
        {
            var frames = output.Length / outChannels;
            var channels = Channels;
            var consumed = 0;
            for (var frame = 0; frame < frames; frame++)
            {
                var available = _count - consumed;
                if (available == 0) break;
                if (available == 1 && !_completed) break;
                var a = (_head + consumed) % CapacityFrames * channels;
                var b = available > 1 ? (_head + consumed + 1) % CapacityFrames * channels : a;
                var t = (float)fraction;
                var o = frame * outChannels;
                if (outChannels == 1)
                {
                    var sum = 0f;
                    for (var c = 0; c < channels; c++) sum += _ring[a + c] + (_ring[b + c] - _ring[a + c]) * t;
                    output[o] += sum / channels * gain;
                }
                else
                {
                    for (var c = 0; c < outChannels; c++)
                    {
                        var sc = channels == 1 ? 0 : c;
                        if (sc >= channels) break;
                        output[o + c] += (_ring[a + sc] + (_ring[b + sc] - _ring[a + sc]) * t) * gain;
                    }
                }
                fraction += step;
                var whole = (int)Math.Min(fraction, _count - consumed);
                consumed += whole;
                fraction -= whole;
                if (consumed == _count) fraction = 0;
            }
            Consume(consumed);
            return !(_completed && _count == 0);
        }
    }
}
