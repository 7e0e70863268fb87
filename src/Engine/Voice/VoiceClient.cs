using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using KernoEngine.Audio;
using KernoEngine.Core;

namespace KernoEngine.Voice;

/// <summary>
/// One user's connection to a voice server: requests go out at once and their results come back later as
/// <see cref="EventReceived"/> on the main thread (through the engine loop's main-thread queue). After the login
/// the client talks through <see cref="SendFrame"/> (or its <see cref="Microphone"/>) and hears the room through
/// <see cref="ReadFrame"/> (or its <see cref="Speaker"/>).
/// </summary>
public sealed class VoiceClient : IDisposable
{
    readonly MainThreadQueue _mainThread;
    readonly ConcurrentDictionary<int, string> _pending = new();
    readonly ConcurrentDictionary<string, uint> _mediaIds = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, bool> _unheard = new(StringComparer.Ordinal);
    readonly VoiceSender _sender = new(0);
    readonly float[] _scaled = new float[VoiceFormat.FrameSamples];
    readonly Lock _sendLock = new();
    VoiceControlChannel? _control;
    VoiceMediaSocket? _media;
    string _host = "";
    int _nextId;

    // The codec's first frames pay for compiling it (tens of milliseconds); paid once before a device runs, so the
    // first words are neither late nor stretched by a jitter buffer that ran dry.
    static readonly Lazy<Task> WarmUp = new(() => Task.Run(() =>
    {
        var frame = SpeechSignal.Frames(SpeechSignal.Generate(0.3)).First(f => VoiceActivityDetector.Rms(f) > 0.05);
        var sender = new VoiceSender(0, activity: new VoiceActivityDetector(0));
        var buffer = new JitterBuffer(0, prefill: 1);
        // Packets 0 and 2 of three: one decoded, one rebuilt from the correction data, one decoded, one concealed.
        for (var i = 0; i < 3; i++)
            if (sender.Next(frame) is { } packet && packet.Sequence != 1) buffer.Push(packet.Sequence, packet.Payload);
        for (var i = 0; i < 4; i++) buffer.Read(frame);
    }));

    /// <param name="mainThread">Where events are delivered; the current engine loop's queue when omitted.</param>
    public VoiceClient(MainThreadQueue? mainThread = null) => _mainThread = mainThread ?? EngineLoop.Current.MainThread;

    /// <summary>Results and notices of the server, raised on the main thread.</summary>
    public event Action<VoiceEvent>? EventReceived;

    /// <summary>What this client hears: one jitter buffer per speaker of the room.</summary>
    public VoiceMixer Mixer { get; } = new();

    /// <summary>This client's media id, 0 until logged in.</summary>
    public uint Member { get; private set; }
    public string User { get; private set; } = "";

    /// <summary>The room joined, empty when none.</summary>
    public string Room { get; private set; } = "";
    public bool IsConnected => _control is not null;

    /// <summary>Voice packets sent since this client was made.</summary>
    public uint PacketsSent => _sender.Sent;

    /// <summary>The recording device this client talks through, null until <see cref="OpenMicrophone"/>.</summary>
    public Microphone? Microphone { get; private set; }

    /// <summary>Where this client's hearing plays, null until <see cref="OpenSpeaker"/>.</summary>
    public VoiceSpeaker? Speaker { get; private set; }

    public bool MicrophoneMuted { get; set; }
    public bool SpeakerMuted { get; set; }

    /// <summary>0 to 1; scales what is sent.</summary>
    public float MicrophoneVolume { get; set => field = Math.Clamp(value, 0, 1); } = 1;

    /// <summary>0 to 1; scales what is heard.</summary>
    public float SpeakerVolume { get; set => field = Math.Clamp(value, 0, 1); } = 1;

    /// <summary>Connects to the server at <paramref name="host"/>:<paramref name="port"/> and logs in;
    /// <see cref="VoiceEventKind.LoggedIn"/> follows (or <see cref="VoiceEventKind.Disconnected"/> when no connection opens).</summary>
    public void Login(string host, int port, string appId, string appKey, string user)
    {
        if (_control is not null) throw new InvalidOperationException("the voice client is already connected; log out first");
        _host = host;
        User = user;
        _ = ConnectAsync(host, port, new JsonObject { ["appId"] = appId, ["appKey"] = appKey, ["user"] = user });
    }

    public bool SetRegion(int region, string extRegion) => Request("region", new() { ["region"] = region, ["ext"] = extRegion });

    /// <summary>Joins <paramref name="room"/>, leaving any other (one room at a time).</summary>
    public bool Join(string room, VoiceUserRole role) => Request("join", new() { ["room"] = room, ["role"] = (int)role });

    public bool ChangeRole(VoiceUserRole role) => Request("role", new() { ["role"] = (int)role });

    public bool Leave() => Request("leave");

    /// <param name="notify">Also report members joining and leaving that room from now on.</param>
    public bool RequestUserList(string room, int maxCount, bool notify) =>
        Request("users", new() { ["room"] = room, ["max"] = maxCount, ["notify"] = notify });

    /// <summary>Removes <paramref name="user"/> from <paramref name="room"/> and keeps it out for <paramref name="duration"/>.</summary>
    public bool Kick(string user, string room, TimeSpan duration) =>
        Request("kick", new() { ["user"] = user, ["room"] = room, ["seconds"] = (int)Math.Ceiling(duration.TotalSeconds) });

    /// <summary>Starts a REST request; <see cref="VoiceEventKind.RestAccepted"/> names its id, <see cref="VoiceEventKind.RestReply"/> brings the answer.</summary>
    public bool RequestRest(string command, string body) => Request("rest", new() { ["command"] = command, ["body"] = body });

    public bool Logout() => Request("logout");

    /// <summary>Mutes or unmutes the microphone (or the speaker) of <paramref name="user"/>, a member of this client's room.</summary>
    public bool Control(string user, bool microphone, bool mute) =>
        Request("control", new() { ["user"] = user, ["device"] = microphone ? "mic" : "speaker", ["mute"] = mute });

    /// <summary>
    /// Whether this client hears <paramref name="user"/>. Takes effect at once for a user whose media id a user list
    /// or a join notice named; for another the room's user list is asked for and it takes effect when it comes.
    /// </summary>
    public bool SetListening(string user, bool on)
    {
        if (_control is null) return false;
        if (on) _unheard.TryRemove(user, out _);
        else _unheard[user] = true;
        if (_mediaIds.TryGetValue(user, out var member)) Mixer.SetMuted(member, !on);
        else if (Room.Length > 0) return Request("users", new() { ["room"] = Room });
        return true;
    }

    /// <summary>False while <see cref="SetListening"/> turned <paramref name="user"/> off.</summary>
    public bool IsListening(string user) => !_unheard.ContainsKey(user);

    /// <summary>Sends one 20 ms microphone frame to the room (nothing when muted, not logged in, or silent).</summary>
    public void SendFrame(ReadOnlySpan<float> frame)
    {
        if (frame.Length != VoiceFormat.FrameSamples)
            throw new ArgumentException($"a voice frame has {VoiceFormat.FrameSamples} samples, not {frame.Length}", nameof(frame));
        lock (_sendLock)
        {
            if (MicrophoneMuted || _media is not { } media) return;
            for (var i = 0; i < _scaled.Length; i++) _scaled[i] = frame[i] * MicrophoneVolume;
            if (_sender.Next(_scaled) is { } packet) media.Send(packet);
        }
    }

    /// <summary>Talks through the default recording device from now on; false, with a log line naming the cause, when none opens.</summary>
    public bool OpenMicrophone()
    {
        if (Microphone is not null) return true;
        WarmUp.Value.Wait();
        try
        {
            Microphone = Microphone.Open(SendFrame);
            return true;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"KernoEngine.Voice.VoiceClient: {User} talks without a microphone: {e.Message}");
            return false;
        }
    }

    public void CloseMicrophone()
    {
        Microphone?.Dispose();
        Microphone = null;
    }

    /// <summary>Plays what this client hears into <paramref name="output"/> (the engine's mixer) from now on.</summary>
    public void OpenSpeaker(AudioMixer output)
    {
        WarmUp.Value.Wait();
        Speaker ??= new VoiceSpeaker(this, output);
    }

    public void CloseSpeaker()
    {
        Speaker?.Dispose();
        Speaker = null;
    }

    /// <summary>The next 20 ms of what the room says (silence when the speaker is muted).</summary>
    public void ReadFrame(Span<float> frame)
    {
        Mixer.Mix(frame);
        var gain = SpeakerMuted ? 0 : SpeakerVolume;
        for (var i = 0; i < frame.Length; i++) frame[i] *= gain;
    }

    public void Dispose()
    {
        CloseMicrophone();
        CloseSpeaker();
        _control?.Dispose();
        _media?.Dispose();
    }

    async Task ConnectAsync(string host, int port, JsonObject login)
    {
        try
        {
            _control = await VoiceControlChannel.ConnectAsync(host, port, OnMessage, OnClosed).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            Log.Warning($"KernoEngine.Voice.VoiceClient: cannot reach the voice server at {host}:{port}: {e.Message}");
            Deliver(new VoiceEvent(VoiceEventKind.Disconnected, VoiceEvent.NotConnected, Text: e.Message));
            return;
        }
        Request("login", login);
    }

    /// <returns>Whether the request went out; when not, its answer follows at once with <see cref="VoiceEvent.NotConnected"/>.</returns>
    bool Request(string type, JsonObject? fields = null)
    {
        var message = fields ?? [];
        var id = Interlocked.Increment(ref _nextId);
        message["type"] = type;
        message["id"] = id;
        _pending[id] = type;
        if (_control?.Send(message) == true) return true;
        _pending.TryRemove(id, out _);
        Deliver(new VoiceEvent(KindOfAnswer(type) ?? VoiceEventKind.Disconnected, VoiceEvent.NotConnected));
        return false;
    }

    // The control thread: answers are matched to their requests by id; the rest are notices.
    void OnMessage(JsonObject message)
    {
        var type = Text(message, "type");
        var code = Number(message, "code");
        var room = Text(message, "room");
        if (message["id"] is JsonValue idValue && idValue.TryGetValue<int>(out var id) && _pending.TryRemove(id, out var requested))
        {
            if (requested == "login" && code == 0) StartMedia(message);
            if (requested == "join" && code == 0) Room = room;
            if (requested == "leave" && code == 0) Room = "";
            var users = requested == "users" ? UsersOf(message) : null;
            foreach (var listed in users ?? []) Learn(listed.User, listed.Member);
            if (KindOfAnswer(requested) is { } kind)
                Deliver(new VoiceEvent(kind, code, room, RequestId: Number(message, "requestId"), Users: users));
            return;
        }
        VoiceEventKind? notice = type switch
        {
            "kicked" => VoiceEventKind.BeKicked,
            "memberJoined" => VoiceEventKind.MemberJoined,
            "memberLeft" => VoiceEventKind.MemberLeft,
            "restReply" => VoiceEventKind.RestReply,
            "controlled" => VoiceEventKind.ControlledByOther,
            _ => null,
        };
        if (notice is null)
        {
            Log.Warning($"KernoEngine.Voice.VoiceClient: dropped a control message of unknown type \"{type}\"");
            return;
        }
        var muted = message["mute"] is JsonValue muteValue && muteValue.TryGetValue<bool>(out var mute) && mute;
        switch (notice, Text(message, "device"))
        {
            case (VoiceEventKind.BeKicked, _):
                Room = "";
                break;
            case (VoiceEventKind.MemberJoined, _):
                Learn(Text(message, "user"), (uint)Number(message, "member"));
                break;
            case (VoiceEventKind.ControlledByOther, "mic"):
                MicrophoneMuted = muted;
                break;
            case (VoiceEventKind.ControlledByOther, "speaker"):
                SpeakerMuted = muted;
                break;
            case (VoiceEventKind.ControlledByOther, var device):
                Log.Warning($"KernoEngine.Voice.VoiceClient: dropped a control of an unknown device \"{device}\"");
                return;
        }
        var user = notice is VoiceEventKind.BeKicked or VoiceEventKind.ControlledByOther ? Text(message, "by") : Text(message, "user");
        var text = notice == VoiceEventKind.ControlledByOther ? Text(message, "device") : Text(message, "body");
        Deliver(new VoiceEvent(notice.Value, code, room, user, Number(message, "requestId"), text, Muted: muted));
    }

    // A user's media id, and whether this client chose not to hear that user.
    void Learn(string user, uint member)
    {
        if (user.Length == 0 || member == 0) return;
        _mediaIds[user] = member;
        if (_unheard.ContainsKey(user)) Mixer.SetMuted(member, true);
    }

    void OnClosed(string reason)
    {
        _control = null;
        _media?.Dispose();
        _media = null;
        Member = 0;
        Room = "";
        Deliver(new VoiceEvent(VoiceEventKind.Disconnected, 0, Text: reason));
    }

    void StartMedia(JsonObject answer)
    {
        if (!IPAddress.TryParse(_host, out var address)) address = Dns.GetHostAddresses(_host)[0];
        Member = (uint)Number(answer, "member");
        _sender.Speaker = Member;
        _media = new VoiceMediaSocket(new IPEndPoint(address, Number(answer, "mediaPort")), Mixer);
        _media.Send(new MediaPacket(MediaPacketKind.Hello, Member, 0, Encoding.ASCII.GetBytes(Text(answer, "token"))));
    }

    void Deliver(VoiceEvent voiceEvent) => _mainThread.Post(() => EventReceived?.Invoke(voiceEvent));

    static VoiceEventKind? KindOfAnswer(string type) => type switch
    {
        "login" => VoiceEventKind.LoggedIn,
        "region" => VoiceEventKind.RegionSet,
        "join" => VoiceEventKind.Joined,
        "role" => VoiceEventKind.RoleChanged,
        "leave" => VoiceEventKind.Left,
        "users" => VoiceEventKind.UserList,
        "kick" => VoiceEventKind.Kicked,
        "rest" => VoiceEventKind.RestAccepted,
        "control" => VoiceEventKind.Controlled,
        _ => null,
    };

    static IReadOnlyList<VoiceRoomUser> UsersOf(JsonObject message) =>
        message["users"] is JsonArray users
            ? users.OfType<JsonObject>().Select(u => new VoiceRoomUser(Text(u, "user"), (VoiceUserRole)Number(u, "role"), (uint)Number(u, "member"))).ToArray()
            : [];

    static string Text(JsonObject message, string name) =>
        message[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    static int Number(JsonObject message, string name) =>
        message[name] is JsonValue value && value.TryGetValue<int>(out var number) ? number : 0;
}
