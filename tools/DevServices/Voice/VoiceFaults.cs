namespace KernoDevServices.Voice;

/// <summary>Faults of the voice server for tests; all off by default, changeable while it runs.</summary>
public sealed class VoiceFaults
{
    private readonly Lock _lock = new();
    private Random _loss = new(0);
    private int _lossPercent;
    private long _lost;

    /// <summary>Per cent of relayed media datagrams dropped, chosen by a seeded generator so runs repeat.</summary>
    public void LoseMedia(int percent, int seed = 21)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(percent);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(percent, 100);
        lock (_lock)
        {
            _lossPercent = percent;
            _loss = new Random(seed);
        }
    }

    /// <summary>Media datagrams the loss fault dropped so far.</summary>
    public long MediaLost => Interlocked.Read(ref _lost);

    /// <summary>Every relayed media datagram waits this long first.</summary>
    public TimeSpan MediaDelay { get; set; }

    /// <summary>Logins refused from now on (counted down per refusal).</summary>
    public int RefuseLogins { get; set; }

    internal bool DropThisMedia()
    {
        bool drop;
        lock (_lock)
            drop = _lossPercent > 0 && _loss.Next(100) < _lossPercent;
        if (drop) Interlocked.Increment(ref _lost);
        return drop;
    }

    internal bool RefuseThisLogin()
    {
        lock (_lock)
        {
            if (RefuseLogins <= 0) return false;
            RefuseLogins--;
            return true;
        }
    }
}
