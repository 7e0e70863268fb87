namespace KernoDevServices.GameServer;

/// <summary>
/// What the server knows of one logged-in player across connections: the uplink serials it accepted, so that a
/// reconnecting client can be told where to resume, and the downlink serials it handed out.
/// </summary>
public sealed class GameSession(string name)
{
    private readonly Lock _lock = new();
    private readonly List<GameFrame> _accepted = [];
    private long _lastSerial;
    private long _downlink;
    private int _duplicates;
    private int _gaps;

    public string Name { get; } = name;

    /// <summary>Every frame taken in, in arrival order; a sequenced frame only when it was the next serial or after a gap.</summary>
    public IReadOnlyList<GameFrame> Accepted { get { lock (_lock) return _accepted.ToArray(); } }

    public long LastSerial { get { lock (_lock) return _lastSerial; } }

    /// <summary>Sequenced frames refused because their serial was not above the last accepted one.</summary>
    public int Duplicates { get { lock (_lock) return _duplicates; } }

    /// <summary>Sequenced frames whose serial skipped numbers (accepted, but the client lost messages).</summary>
    public int Gaps { get { lock (_lock) return _gaps; } }

    /// <summary>Records <paramref name="frame"/>; false for a repeated serial, which the server then ignores.</summary>
    internal bool Accept(GameFrame frame)
    {
        lock (_lock)
        {
            if (frame.Serial != 0)
            {
                if (frame.Serial <= _lastSerial)
                {
                    _duplicates++;
                    return false;
                }
                if (frame.Serial != _lastSerial + 1) _gaps++;
                _lastSerial = frame.Serial;
            }
            _accepted.Add(frame);
            return true;
        }
    }

    internal long NextDownlinkSerial() => Interlocked.Increment(ref _downlink);
}
