/*
 * Keeps the state of a voice server in memory: who is logged in, which room each member is in, and
 * who is barred from where. StartAsync opens the control listener, then the media relay, then the
 * accept loop, which starts a Run task for an accepted socket. Connections call back into
 * AddMember, Join, Leave, Kick and Remove, which change state under one lock and tell the room
 * through Announce. DisposeAsync unwinds this in an order that lets running tasks finish before
 * the relay goes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using KernoDevServices.Hosting;

namespace KernoDevServices.Voice;

/// <summary>
/// The voice server on 127.0.0.1: a TCP control port (login, rooms in single-room mode, roles, user lists, kicks,
/// REST requests) and a UDP media relay. Dispose to stop it and close every connection.
/// </summary>
public sealed class VoiceService(DevServiceOptions options)
{
    public const string ServiceName = "voice";
    public const string DevelopmentAppId = "kerno-voice";
    public const string DevelopmentAppKey = "KernoDevVoiceKey01";

    /// <summary>
    /// Guards the member and ban tables, the next member id, and the room, role and notify changes
    /// made here. It is re-entrant, which Join relies on when it calls Leave while holding it.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly Dictionary<uint, VoiceMember> _members = new();
    /// <summary>
    /// Holds the UTC time a bar ends, keyed by user name rather than member id, so logging in again
    /// under a new id does not lift it.
    /// </summary>
    private readonly Dictionary<(string Room, string User), DateTime> _bans = new();
    /// <summary>
    /// Maps a live connection to its Run task, so shutdown can close the connections and then wait
    /// for their tasks.
    /// </summary>
    private readonly ConcurrentDictionary<VoiceControlConnection, Task> _connections = new();
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private VoiceMediaRelay? _relay;
    private Task? _acceptLoop;
    private uint _nextMember = 1;
    private int _nextRequest = 1;

    public string Name => ServiceName;
    public string Host => "127.0.0.1";
    public int Port { get; private set; }
    /// <summary>
    /// Reads 0 until the relay exists. The relay reference is kept after disposal, so the counters
    /// below can still be read then.
    /// </summary>
    public int MediaPort => _relay?.Port ?? 0;
    public string BaseUrl => $"tcp://{Host}:{Port}";

    /// <summary>App ids and their keys accepted at login.</summary>
    public ConcurrentDictionary<string, string> Apps { get; } = new(StringComparer.Ordinal) { [DevelopmentAppId] = DevelopmentAppKey };

    public VoiceFaults Faults { get; } = new();

    public long MediaRelayed => _relay?.Relayed ?? 0;
    public long MediaDroppedFromListeners => _relay?.DroppedFromListeners ?? 0;
    public long MediaMalformed => _relay?.Malformed ?? 0;

    /// <summary>The logged-in member named <paramref name="user"/>, or null.</summary>
    public VoiceMember? Member(string user)
    {
        // Names are compared case-sensitively, and AddMember does not reject a name already in
        // use, so with duplicates this yields just one of them.
        lock (_lock) return _members.Values.FirstOrDefault(m => m.User == user);
    }

    public IReadOnlyList<VoiceMember> RoomMembers(string room)
    {
        // Copies the matches to an array under the lock, so callers can loop over it while others
        // join or leave. The members in it are the live objects, whose room may change afterwards.
        lock (_lock) return _members.Values.Where(m => m.Room == room).ToArray();
    }

    /// <summary>Closes every control connection at once (a fault for tests).</summary>
    public void DropControlConnections()
    {
        // Entries stay in the table here; Run takes them out once its connection has ended.
        foreach (var connection in _connections.Keys) connection.Dispose();
    }

    public Task StartAsync(int port, CancellationToken cancellationToken)
    {
        if (_listener is not null) throw new InvalidOperationException($"{Name}: already started");
        var listener = LoopbackListener.Start(Name, port);
        _listener = listener;
        // Reads the port back from the bound socket, so it is the real one even if the system
        // chose it.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The relay comes up before the accept loop, so MediaPort is in place before the first
        // client is served.
        _relay = new VoiceMediaRelay(this);
        _relay.Start();
        _acceptLoop = AcceptAsync(listener, _stop.Token);
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        // Makes disposal a no-op before a start and on a repeated call, since the listener is
        // cleared below.
        if (_listener is null) return;
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        _listener = null;
        DropControlConnections();
        // Waits for the accept loop first, so no connection can be added after the tasks are
        // gathered on the next line.
        await _acceptLoop!.ConfigureAwait(false);
        await Task.WhenAll(_connections.Values).ConfigureAwait(false);
        await _relay!.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    internal void Log(string message) => options.Log?.Invoke($"{Name}: {message}");

    internal VoiceMember? MemberById(uint id)
    {
        lock (_lock) return _members.GetValueOrDefault(id);
    }

    internal VoiceMember AddMember(string user, VoiceControlConnection connection)
    {
        lock (_lock)
        {
            // Ids count up from 1, and the token is 16 random bytes written as 32 lower-case hex
            // digits.
            var member = new VoiceMember(_nextMember++, user, Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), connection);
            _members[member.Id] = member;
            return member;
        }
    }

    /// <summary>
    /// Increment returns the value after adding, so the first id handed out is 2. It is atomic and
    /// needs no lock.
    /// </summary>
    internal int NextRequestId() => Interlocked.Increment(ref _nextRequest);

    /// <summary>Moves <paramref name="member"/> into <paramref name="room"/> (out of any other); false while it is banned there.</summary>
    internal bool Join(VoiceMember member, string room, VoiceRole role)
    {
        lock (_lock)
        {
            // A bar counts only while its end lies in the future; an expired entry stays in the
            // table but no longer blocks. The check precedes Leave, so a refused member keeps its
            // present room.
            if (_bans.TryGetValue((room, member.User), out var until) && until > DateTime.UtcNow) return false;
            // Also runs when the member is already in this room, so rejoining announces a
            // departure and then an arrival, and clears its notify flag.
            Leave(member);
            member.Room = room;
            member.Role = role;
        }
        Announce(room, member, "memberJoined");
        return true;
    }

    /// <summary>Takes <paramref name="member"/> out of its room; the room it left, or null.</summary>
    internal string? Leave(VoiceMember member)
    {
        string? room;
        lock (_lock)
        {
            room = member.Room;
            member.Room = null;
            member.NotifyMembers = false;
        }
        // Announces after the room is cleared, so the member is no longer in the list being told.
        // A member without a room causes no message, which makes repeated calls harmless.
        if (room is not null) Announce(room, member, "memberLeft");
        return room;
    }

    internal void Remove(VoiceMember member)
    {
        // Leaves first so the room hears of it, then drops the id so MemberById stops finding it.
        Leave(member);
        lock (_lock) _members.Remove(member.Id);
    }

    /// <summary>Removes <paramref name="user"/> from <paramref name="room"/> and bars it for <paramref name="duration"/>; false if it is not there.</summary>
    internal bool Kick(VoiceMember by, string user, string room, TimeSpan duration)
    {
        VoiceMember? target;
        lock (_lock)
        {
            target = _members.Values.FirstOrDefault(m => m.User == user && m.Room == room);
            if (target is null) return false;
            // Records the bar before the target leaves, so an immediate rejoin is refused. A 60 s
            // kick at 12:00:00 blocks joins until 12:01:00, and a later kick replaces that end
            // time.
            _bans[(room, user)] = DateTime.UtcNow + duration;
        }
        Leave(target);
        target.Connection.Post(new JsonObject { ["type"] = "kicked", ["room"] = room, ["by"] = by.User, ["seconds"] = (int)duration.TotalSeconds });
        Log($"{user} was kicked from {room} by {by.User} for {duration.TotalSeconds:0} s");
        return true;
    }

    private void Announce(string room, VoiceMember about, string type)
    {
        foreach (var member in RoomMembers(room))
        {
            // Events reach members who asked for them, and the member concerned is skipped.
            if (member != about && member.NotifyMembers)
                member.Connection.Post(new JsonObject { ["type"] = type, ["room"] = room, ["user"] = about.User, ["member"] = about.Id });
        }
    }

    private Task AcceptAsync(TcpListener listener, CancellationToken cancellationToken) =>
        LoopbackListener.AcceptAsync(listener, socket =>
        {
            var connection = new VoiceControlConnection(this, socket);
            _connections[connection] = Run(connection, cancellationToken);
        }, cancellationToken);

    private async Task Run(VoiceControlConnection connection, CancellationToken cancellationToken)
    {
        // Returns the task to the accept callback at once, so the connection's first synchronous
        // work does not hold up accepting others.
        await Task.Yield();
        await connection.RunAsync(cancellationToken).ConfigureAwait(false);
        _connections.TryRemove(connection, out _);
    }
}
