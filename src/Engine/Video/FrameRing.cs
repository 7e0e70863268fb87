namespace KernoEngine.Video;

/// <summary>
/// The few decoded frames between the decoder thread and the main thread. The decoder rents a free buffer
/// (waiting while every buffer is queued or shown), fills and publishes it; the main thread takes frames in
/// order and recycles their buffers.
/// </summary>
internal sealed class FrameRing
{
    readonly object _gate = new();
    readonly Stack<byte[]> _free = new();
    readonly Queue<VideoFrame> _ready = new();
    bool _closed;

    public FrameRing(int capacity, int frameBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        for (var i = 0; i < capacity; i++) _free.Push(new byte[frameBytes]);
    }

    public int Count
    {
        get { lock (_gate) return _ready.Count; }
    }

    /// <summary>A buffer to decode into; null once the ring is closed.</summary>
    public byte[]? Rent()
    {
        lock (_gate)
        {
            while (_free.Count == 0 && !_closed) Monitor.Wait(_gate);
            return _closed ? null : _free.Pop();
        }
    }

    public void Publish(VideoFrame frame)
    {
        lock (_gate)
        {
            if (_closed) return;
            _ready.Enqueue(frame);
        }
    }

    public bool TryPeek(out VideoFrame frame)
    {
        lock (_gate) return _ready.TryPeek(out frame);
    }

    public bool TryTake(out VideoFrame frame)
    {
        lock (_gate) return _ready.TryDequeue(out frame);
    }

    public void Recycle(byte[] pixels)
    {
        lock (_gate)
        {
            _free.Push(pixels);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Wakes and refuses the decoder thread for good.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
