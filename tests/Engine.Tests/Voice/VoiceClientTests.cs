/*
 * Runs voice clients against a development voice host in the same process and checks what they
 * report, send and hear. Control answers come back as events, collected per client in _events;
 * Await pumps the loop until one of the wanted kind is there and takes it out. Media is followed
 * through packet counters instead, polled with SpinWait while the loop stands still. LoggedIn and
 * InRoom bring a client to the state a test needs, and the last test swaps the host for a bare TCP
 * listener so that it can write broken messages itself.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using KernoDevServices.Hosting;
using KernoDevServices.Voice;
using KernoEngine.Core;
using KernoEngine.Tests.Networking;
using KernoEngine.Voice;

namespace KernoEngine.Tests.Voice;

public sealed class VoiceClientTests : IAsyncLifetime
{
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();
    /// <summary>
    /// Clients a test creates are added here before they log in, so DisposeAsync also closes them
    /// when an assertion fails halfway.
    /// </summary>
    readonly List<VoiceClient> _clients = [];
    /// <summary>
    /// Events not yet taken by Await, in order of arrival. Thread and InFrame are noted at
    /// delivery, because afterwards nothing tells where the handler ran. A client needs its entry
    /// here before Await is called for it.
    /// </summary>
    readonly Dictionary<VoiceClient, List<(VoiceEvent Event, int Thread, bool InFrame)>> _events = [];
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    DevServiceHost _host = null!;

    public async Task InitializeAsync() => _host = await DevServiceHost.StartAsync(DevServiceOptions.Development);

    public async Task DisposeAsync()
    {
        // Clients go first: they are connected to the host and were built on the loop's main
        // thread, so both must outlive them.
        foreach (var client in _clients) client.Dispose();
        await _host.DisposeAsync();
        _loop.Dispose();
    }

    /// <summary>
    /// Returns a client whose login succeeded. The handler is attached before Login so that no
    /// event can be missed, and the LoggedIn event is consumed here.
    /// </summary>
    VoiceClient LoggedIn(string user)
    {
        var client = new VoiceClient(_loop.MainThread);
        _clients.Add(client);
        var events = _events[client] = [];
        client.EventReceived += e => events.Add((e, Environment.CurrentManagedThreadId, _loop.InFrame));
        client.Login(_host.Voice.Host, _host.Voice.Port, VoiceService.DevelopmentAppId, VoiceService.DevelopmentAppKey, user);
        Assert.True(Await(client, VoiceEventKind.LoggedIn).Succeeded);
        return client;
    }

    /// <summary>
    /// Returns a client that has joined the room with code 0. The Joined event is consumed, so a
    /// later Await for Joined sees the answer to a later Join.
    /// </summary>
    VoiceClient InRoom(string user, string room, VoiceUserRole role)
    {
        var client = LoggedIn(user);
        client.Join(room, role);
        var joined = Await(client, VoiceEventKind.Joined);
        Assert.Equal((0, room), (joined.Code, joined.Room));
        // The relay learns the media address from the hello sent at login; wait until it has it.
        Assert.True(SpinWait.SpinUntil(() => _host.Voice.Member(user)?.MediaEndPoint is not null, TimeSpan.FromSeconds(10)));
        return client;
    }

    /// <summary>
    /// Takes the oldest event of the given kind and leaves other kinds in the list. Two calls in a
    /// row therefore return two successive events, and an event that came before the call still
    /// counts.
    /// </summary>
    VoiceEvent Await(VoiceClient client, VoiceEventKind kind)
    {
        var events = _events[client];
        LoopPump.Until(_loop, () => events.Any(e => e.Event.Kind == kind));
        var found = events.First(e => e.Event.Kind == kind);
        events.Remove(found);
        return found.Event;
    }

    // The same bars as the codec path alone (see the voice path tests): the relay adds no loss of its own.
    [Theory]
    [InlineData(0, 0.95)]
    [InlineData(10, 0.9)]
    public void What_one_client_says_the_other_hears_with_its_envelope(int lossPercent, double minimum)
    {
        // The faults are set before anyone speaks, and the fixed seed ties the loss pattern to the
        // test rather than to the run.
        _host.Voice.Faults.LoseMedia(lossPercent, seed: 2026);
        var talker = InRoom("ann", "team", VoiceUserRole.FreeTalker);
        var hearer = InRoom("ben", "team", VoiceUserRole.FreeTalker);
        var spoken = SpeechSignal.Generate(4);
        var heard = new List<float>();
        var frame = new float[VoiceFormat.FrameSamples];

        // Ten silent frames follow the speech so that its delayed end is still read; the
        // correlation below searches the same ten frames of lag.
        foreach (var input in SpeechSignal.Frames(spoken).Concat(Enumerable.Repeat(new float[VoiceFormat.FrameSamples], 10)))
        {
            // A quiet frame may send no packet. PacketsSent then stays as it was and the wait
            // below ends at once, while the hearer still reads one frame per input frame.
            talker.SendFrame(input);
            // In step with the talker, as a real-time listener is: each frame is read once its packet is in.
            Assert.True(SpinWait.SpinUntil(() => hearer.Mixer.Received + _host.Voice.Faults.MediaLost == talker.PacketsSent, TimeSpan.FromSeconds(10)));
            hearer.ReadFrame(frame);
            heard.AddRange(frame);
        }

        Assert.True(talker.PacketsSent > 50);
        // The loss must lie between half and twice the nominal rate: with 100 packets at 10 per
        // cent, from 100 * 10 / 200 = 5 to 100 * 10 * 2 / 100 = 20. At 0 per cent both bounds are
        // 0, so a single lost packet fails.
        Assert.InRange(_host.Voice.Faults.MediaLost, talker.PacketsSent * lossPercent / 200, talker.PacketsSent * lossPercent * 2 / 100);
        Assert.Equal([talker.Member], hearer.Mixer.Speakers);
        var correlation = SpeechSignal.EnvelopeCorrelation(spoken, heard.ToArray(), 10);
        Assert.True(correlation > minimum, $"envelope correlation {correlation}");
    }

    [Fact]
    public void A_listeners_media_is_not_relayed_and_a_commanders_is()
    {
        var listener = InRoom("lis", "nation", VoiceUserRole.Listener);
        var commander = InRoom("cmd", "nation", VoiceUserRole.Commander);
        // Only loud frames are kept, so that voice activity detection lets each one through and
        // the counters below can be compared with exactly 3.
        var speech = SpeechSignal.Frames(SpeechSignal.Generate(1)).Where(f => VoiceActivityDetector.Rms(f) > 0.05).Take(3).ToArray();

        foreach (var input in speech) listener.SendFrame(input);
        // The listener's packets must be accounted for before the commander speaks; otherwise the
        // zero checked on the commander's mixer could just mean that they were still on their way.
        Assert.True(SpinWait.SpinUntil(() => _host.Voice.MediaDroppedFromListeners == 3, TimeSpan.FromSeconds(10)));
        foreach (var input in speech) commander.SendFrame(input);
        Assert.True(SpinWait.SpinUntil(() => listener.Mixer.Received == 3, TimeSpan.FromSeconds(10)));

        Assert.Equal(3, _host.Voice.MediaDroppedFromListeners);
        Assert.Equal(3, listener.Mixer.Received);
        Assert.Equal(0, commander.Mixer.Received);
        Assert.Equal([commander.Member], listener.Mixer.Speakers);
    }

    [Fact]
    public void A_kicked_user_hears_of_it_on_the_main_thread_and_leaves_the_room()
    {
        var boss = InRoom("boss", "team", VoiceUserRole.Commander);
        var bob = InRoom("bob", "team", VoiceUserRole.FreeTalker);
        // The test's thread made the loop current and pumps it, so this is the id the handler must
        // have run on.
        var mainThread = Environment.CurrentManagedThreadId;

        boss.Kick("bob", "team", TimeSpan.FromMinutes(1));

        var result = Await(boss, VoiceEventKind.Kicked);
        // Await would return only the event, and this check also needs the thread and the InFrame
        // flag, so the list is pumped and read directly.
        LoopPump.Until(_loop, () => _events[bob].Any(e => e.Event.Kind == VoiceEventKind.BeKicked));
        var kicked = _events[bob].Single(e => e.Event.Kind == VoiceEventKind.BeKicked);
        Assert.Equal((0, "team"), (result.Code, result.Room));
        Assert.Equal(("team", "boss", mainThread, true), (kicked.Event.Room, kicked.Event.User, kicked.Thread, kicked.InFrame));
        // The kick carried one minute, so joining again straight away must be answered with
        // Banned; the user list then names the boss alone.
        bob.Join("team", VoiceUserRole.FreeTalker);
        Assert.Equal(VoiceCode.Banned, Await(bob, VoiceEventKind.Joined).Code);
        boss.RequestUserList("team", 10, notify: false);
        Assert.Equal([new VoiceRoomUser("boss", VoiceUserRole.Commander, boss.Member)], Await(boss, VoiceEventKind.UserList).Users);
    }

    [Fact]
    public void A_member_mutes_another_ones_microphone_and_speaker_and_the_muted_one_hears_who_did_it()
    {
        var boss = InRoom("boss", "team", VoiceUserRole.Commander);
        var bob = InRoom("bob", "team", VoiceUserRole.FreeTalker);

        boss.Control("bob", microphone: true, mute: true);
        boss.Control("bob", microphone: false, mute: true);
        // Both answers are taken here, one per request, which leaves no Controlled event behind to
        // be mistaken for a later one.
        Assert.Equal([0, 0], new[] { Await(boss, VoiceEventKind.Controlled), Await(boss, VoiceEventKind.Controlled) }.Select(e => e.Code));
        // The events are told apart by order alone: the microphone was muted first, so its event
        // is taken first.
        var mic = Await(bob, VoiceEventKind.ControlledByOther);
        var speaker = Await(bob, VoiceEventKind.ControlledByOther);
        Assert.Equal([("boss", "mic", true), ("boss", "speaker", true)], new[] { mic, speaker }.Select(e => (e.User, e.Text, e.Muted)));
        Assert.True(bob.MicrophoneMuted && bob.SpeakerMuted);
        boss.Control("bob", microphone: true, mute: false);
        Assert.False(Await(bob, VoiceEventKind.ControlledByOther).Muted);
        Assert.False(bob.MicrophoneMuted);
        // Takes the answer to the unmute. Left in the list, it would be returned by the next Await
        // in place of the answer about the unknown user.
        Await(boss, VoiceEventKind.Controlled);
        boss.Control("nobody", microphone: true, mute: true);
        Assert.Equal(VoiceCode.UnknownUser, Await(boss, VoiceEventKind.Controlled).Code);
    }

    [Fact]
    public void Not_listening_to_a_user_mutes_its_media_id_once_the_room_list_names_it()
    {
        var ann = InRoom("ann", "team", VoiceUserRole.FreeTalker);
        var ben = InRoom("ben", "team", VoiceUserRole.FreeTalker);
        var speech = SpeechSignal.Frames(SpeechSignal.Generate(1)).Where(f => VoiceActivityDetector.Rms(f) > 0.05).Take(3).ToArray();
        // Three packets from ben reach ann first, so her mixer has already met his media id when
        // the mute is requested.
        foreach (var input in speech) ben.SendFrame(input);
        Assert.True(SpinWait.SpinUntil(() => ann.Mixer.Received == 3, TimeSpan.FromSeconds(10)));

        // The call is given a user name while the mixer mutes by media id. The mute is therefore
        // checked only after the UserList event, which pairs ben with his Member.
        Assert.True(ann.SetListening("ben", false));
        Assert.Contains(new VoiceRoomUser("ben", VoiceUserRole.FreeTalker, ben.Member), Await(ann, VoiceEventKind.UserList).Users!);
        Assert.True(ann.Mixer.IsMuted(ben.Member));
        Assert.False(ann.IsListening("ben"));
        // Listening again needs no wait: the mixer is unmuted by the time the call returns.
        Assert.True(ann.SetListening("ben", true));
        Assert.False(ann.Mixer.IsMuted(ben.Member));
        Assert.True(ann.IsListening("ben"));
    }

    [Fact]
    public void Rest_requests_role_changes_leaving_and_a_dropped_connection_come_back_as_events()
    {
        var ann = InRoom("ann", "hall", VoiceUserRole.Listener);

        ann.RequestRest("query_room_users", "{\"room\":\"hall\"}");
        // The acceptance and the reply are separate events, tied together by a RequestId that must
        // not be 0.
        var accepted = Await(ann, VoiceEventKind.RestAccepted);
        var reply = Await(ann, VoiceEventKind.RestReply);
        ann.ChangeRole(VoiceUserRole.Commander);
        var role = Await(ann, VoiceEventKind.RoleChanged);
        ann.Leave();
        var left = Await(ann, VoiceEventKind.Left);
        _host.Voice.DropControlConnections();
        // The client has to notice the drop before Join is called, since the point is that joining
        // without a connection still answers with a Joined event, carrying NotConnected.
        Await(ann, VoiceEventKind.Disconnected);
        ann.Join("hall", VoiceUserRole.FreeTalker);

        Assert.Equal((accepted.RequestId, "{\"room\":\"hall\",\"users\":[\"ann\"]}"), (reply.RequestId, reply.Text));
        Assert.NotEqual(0, accepted.RequestId);
        Assert.Equal((0, "hall"), (role.Code, role.Room));
        Assert.Equal((0, "hall"), (left.Code, left.Room));
        Assert.Equal(VoiceEvent.NotConnected, Await(ann, VoiceEventKind.Joined).Code);
        Assert.False(ann.IsConnected);
    }

    [Fact]
    public void A_refused_login_is_reported_with_its_code()
    {
        _host.Voice.Faults.RefuseLogins = 1;
        var client = new VoiceClient(_loop.MainThread);
        _clients.Add(client);
        // LoggedIn asserts success, so the client is set up by hand here. The thread and frame
        // values are constants because this test does not read them.
        var events = _events[client] = [];
        client.EventReceived += e => events.Add((e, 0, true));

        client.Login(_host.Voice.Host, _host.Voice.Port, VoiceService.DevelopmentAppId, VoiceService.DevelopmentAppKey, "ann");

        Assert.Equal(VoiceCode.LoginRefused, Await(client, VoiceEventKind.LoggedIn).Code);
        Assert.Equal(0u, client.Member);
    }

    [Fact]
    public void Malformed_control_messages_from_the_server_are_dropped_with_a_log_line()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint for the
        // login.
        using var peer = new TcpListener(IPAddress.Loopback, 0);
        peer.Start();
        var client = new VoiceClient(_loop.MainThread);
        _clients.Add(client);
        var events = _events[client] = [];
        client.EventReceived += e => events.Add((e, 0, true));
        var lines = new List<string>();
        // Keeps only lines from the voice namespace. The list is locked because a line may be
        // logged from a thread other than the test's.
        void Capture(string text, string _, LogType __) { if (text.StartsWith("KernoEngine.Voice.", StringComparison.Ordinal)) lock (lines) lines.Add(text); }
        Log.MessageReceived += Capture;
        try
        {
            client.Login("127.0.0.1", ((IPEndPoint)peer.LocalEndpoint).Port, "app", "key", "ann");
            using var socket = peer.AcceptSocket();
            using var stream = new NetworkStream(socket);
            // Each control message is a four-byte big-endian length followed by that many bytes of
            // JSON. The login request is read whole because the answer must repeat its id.
            var header = new byte[4];
            stream.ReadExactly(header);
            var request = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
            stream.ReadExactly(request);
            var login = (JsonObject)JsonNode.Parse(request)!;
            // Three messages the client cannot use come before a valid login answer with code 3.
            // That answer arriving shows that the connection outlived them.
            foreach (var body in new[] { "not json", "[1]", "{\"type\":\"mystery\"}", $"{{\"type\":\"login\",\"id\":{login["id"]},\"code\":3}}" })
                stream.Write(Frame(Encoding.UTF8.GetBytes(body)));
            // A length prefix of 2147483647 with no body: the client must close on the announced
            // size alone, which shows as Disconnected.
            stream.Write([0x7F, 0xFF, 0xFF, 0xFF]);

            Assert.Equal(3, Await(client, VoiceEventKind.LoggedIn).Code);
            Await(client, VoiceEventKind.Disconnected);
        }
        finally { Log.MessageReceived -= Capture; }

        lock (lines)
        {
            // The two are "not json" and "[1]", which is valid JSON but not an object; the unknown
            // type gets a line of its own.
            Assert.Equal(2, lines.Count(l => l.Contains("dropped a malformed control message")));
            Assert.Single(lines, l => l.Contains("unknown type \"mystery\""));
            Assert.Single(lines, l => l.Contains("closing: a control message of 2147483647 bytes"));
        }
    }

    /// <summary>
    /// Puts the length in front of the body without counting the prefix itself: a body of 3 bytes
    /// gives 00 00 00 03 and then the body, 7 bytes in all.
    /// </summary>
    static byte[] Frame(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }
}
