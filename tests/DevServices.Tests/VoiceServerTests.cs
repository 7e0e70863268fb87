/*
 * Runs the voice server with real clients on the loopback address and checks login, rooms, media
 * relay, kicks, remote control, rest commands, malformed input and faults. Client gives most tests
 * a member that is already logged in and in a room. Control requests are answered on the same
 * connection, so their effects can be checked at once, while media travels as datagrams without an
 * answer and has to be awaited through the server's counters with WaitUntil. Server log lines are
 * collected in _log.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using KernoDevServices.Hosting;
using KernoDevServices.Voice;

namespace KernoDevServices.Tests;

public sealed class VoiceServerTests : HostTestBase
{
    /// <summary>
    /// Filled by the server's Log callback, which locks the list because lines can arrive from
    /// server threads while a test is running.
    /// </summary>
    private readonly List<string> _log = [];

    protected override DevServiceOptions Options => DevServiceOptions.Development with { Log = line => { lock (_log) _log.Add(line); } };

    /// <summary>
    /// Asserts both codes, so a failed setup shows up here and not as a puzzling failure later in
    /// the test. The caller disposes the client.
    /// </summary>
    private VoiceTestClient Client(string user, string room, VoiceRole role)
    {
        var client = new VoiceTestClient(Host.Voice);
        Assert.Equal(VoiceCode.Success, (int)client.Login(user)["code"]!);
        Assert.Equal(VoiceCode.Success, (int)client.Request("join", new() { ["room"] = room, ["role"] = (int)role })["code"]!);
        return client;
    }

    /// <summary>
    /// Polls every 2 ms and fails after 20 seconds. Needed for effects that the server reports
    /// through no message, such as a dropped datagram.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the server never got there");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_login_needs_the_apps_key_and_a_refusal_fault_refuses_the_next_one()
    {
        using var client = new VoiceTestClient(Host.Voice);
        // Joining before login is refused, but the connection stays usable: the same client makes
        // the further attempts below.
        Assert.Equal(VoiceCode.NotLoggedIn, (int)client.Request("join", new() { ["room"] = "r", ["role"] = 1 })["code"]!);
        Assert.Equal(VoiceCode.LoginRefused, (int)client.Login("ann", appKey: "NotTheKey-3f9a")["code"]!);
        // Covers one login only. The next attempt fails in spite of the right key, and the one
        // after it succeeds.
        Host.Voice.Faults.RefuseLogins = 1;
        Assert.Equal(VoiceCode.LoginRefused, (int)client.Login("ann")["code"]!);

        var answer = client.Login("ann");

        Assert.Equal(VoiceCode.Success, (int)answer["code"]!);
        Assert.Equal(Host.Voice.MediaPort, (int)answer["mediaPort"]!);
        Assert.Equal(32, ((string)answer["token"]!).Length);
        // The log names the app but must not contain the key that was offered.
        Assert.Contains(_log, l => l.Contains("refused a login for app \"kerno-voice\"") && !l.Contains("NotTheKey-3f9a"));
    }

    [Fact]
    public void Media_reaches_the_other_members_of_the_room_except_from_a_listener()
    {
        using var commander = Client("cmd", "team", VoiceRole.Commander);
        using var listener = Client("lis", "team", VoiceRole.Listener);
        using var elsewhere = Client("far", "other", VoiceRole.FreeTalker);

        listener.Send(1, [1, 2, 3]);
        // Waits until the listener's datagram has been counted as dropped, so the counts below do
        // not depend on which datagram arrives first.
        WaitUntil(() => Host.Voice.MediaDroppedFromListeners == 1);
        commander.Send(1, [4, 5, 6]);

        var heard = listener.ReceiveMedia();
        // The payload starts at byte 11, after the header. The four bytes from offset 3 hold the
        // sender's member id, which tells receivers who is speaking.
        Assert.Equal([4, 5, 6], heard[11..]);
        Assert.Equal(commander.Member, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(heard.AsSpan(3)));
        // The total is one because the listener's earlier datagram was dropped, not relayed.
        WaitUntil(() => Host.Voice.MediaRelayed == 1);

        // A role change takes effect without joining again: the former listener can now be heard.
        Assert.Equal(VoiceCode.Success, (int)listener.Request("role", new() { ["role"] = (int)VoiceRole.Commander })["code"]!);
        listener.Send(1, [7]);
        Assert.Equal([7], commander.ReceiveMedia()[11..]);
    }

    [Fact]
    public void A_kicked_member_is_told_removed_and_kept_out_for_the_duration()
    {
        using var boss = Client("boss", "team", VoiceRole.Commander);
        using var bob = Client("bob", "team", VoiceRole.FreeTalker);

        Assert.Equal(VoiceCode.UnknownUser, (int)boss.Request("kick", new() { ["user"] = "nobody", ["room"] = "team", ["seconds"] = 60 })["code"]!);
        Assert.Equal(VoiceCode.Success, (int)boss.Request("kick", new() { ["user"] = "bob", ["room"] = "team", ["seconds"] = 60 })["code"]!);

        // The event reaches bob on his own connection and names the room, who kicked him and for
        // how many seconds.
        var told = bob.NextEvent();
        Assert.Equal(("kicked", "team", "boss", 60), ((string)told["type"]!, (string)told["room"]!, (string)told["by"]!, (int)told["seconds"]!));
        var users = boss.Request("users", new() { ["room"] = "team", ["max"] = 10 });
        Assert.Equal(["boss"], ((JsonArray)users["users"]!).Select(u => (string)u!["user"]!));
        // The ban applies to the room, not to the user as a whole: bob is kept out of team but may
        // join other straight away.
        Assert.Equal(VoiceCode.Banned, (int)bob.Request("join", new() { ["room"] = "team", ["role"] = 1 })["code"]!);
        Assert.Equal(VoiceCode.Success, (int)bob.Request("join", new() { ["room"] = "other", ["role"] = 1 })["code"]!);
    }

    [Fact]
    public void User_lists_notify_changes_single_room_joins_move_and_leave_answers_the_room()
    {
        using var ann = Client("ann", "a", VoiceRole.FreeTalker);
        // The notify flag makes ann receive later changes to the room, so it must be sent before
        // ben joins. The 1 expected in the list is the number of the FreeTalker role.
        var list = ann.Request("users", new() { ["room"] = "a", ["max"] = 5, ["notify"] = true });
        Assert.Equal([("ann", 1)], ((JsonArray)list["users"]!).Select(u => ((string)u!["user"]!, (int)u["role"]!)));

        using var ben = Client("ben", "a", VoiceRole.Listener);
        Assert.Equal(("memberJoined", "ben"), ((string)ann.NextEvent()["type"]!, "ben"));
        // ben never leaves room a himself; joining b moves him, which ann sees as memberLeft.
        Assert.Equal(VoiceCode.Success, (int)ben.Request("join", new() { ["room"] = "b", ["role"] = 1 })["code"]!);
        var left = ann.NextEvent();
        Assert.Equal(("memberLeft", "ben"), ((string)left["type"]!, (string)left["user"]!));

        // The answer names the room that was left, b, which confirms the move. A second leave then
        // finds no room.
        var leave = ben.Request("leave");
        Assert.Equal((VoiceCode.Success, "b"), ((int)leave["code"]!, (string)leave["room"]!));
        Assert.Equal(VoiceCode.NotInRoom, (int)ben.Request("leave")["code"]!);
        Assert.Equal(VoiceCode.Success, (int)ben.Request("region", new() { ["region"] = 2, ["ext"] = "cn" })["code"]!);
        Assert.Equal((2, "cn"), (Host.Voice.Member("ben")!.Region, Host.Voice.Member("ben")!.ExtRegion));
    }

    [Fact]
    public void User_lists_name_media_ids_and_a_member_mutes_another_ones_microphone_or_speaker_in_its_room()
    {
        using var ann = Client("ann", "a", VoiceRole.FreeTalker);
        using var ben = Client("ben", "a", VoiceRole.FreeTalker);
        using var far = Client("far", "b", VoiceRole.FreeTalker);
        var list = ann.Request("users", new() { ["room"] = "a" });
        // Sorted by name before comparing, so the test does not depend on the order in which the
        // server lists members. The ids must equal those given at login, since media datagrams
        // carry them.
        Assert.Equal([("ann", ann.Member), ("ben", ben.Member)], ((JsonArray)list["users"]!).Select(u => ((string)u!["user"]!, (uint)u["member"]!)).Order());

        Assert.Equal(VoiceCode.Success, (int)ann.Request("control", new() { ["user"] = "ben", ["device"] = "mic", ["mute"] = true })["code"]!);
        Assert.Equal(VoiceCode.Success, (int)ann.Request("control", new() { ["user"] = "ben", ["device"] = "speaker", ["mute"] = false })["code"]!);
        // Both events come over one connection, so they are expected in the order of the two
        // requests.
        var told = new[] { ben.NextEvent(), ben.NextEvent() };

        Assert.Equal([("controlled", "ann", "mic", true), ("controlled", "ann", "speaker", false)],
            told.Select(e => ((string)e["type"]!, (string)e["by"]!, (string)e["device"]!, (bool)e["mute"]!)));
        // far is logged in but sits in room b. Control reaches only members of the sender's own
        // room, so the server answers as if the user were unknown.
        Assert.Equal(VoiceCode.UnknownUser, (int)ann.Request("control", new() { ["user"] = "far", ["device"] = "mic", ["mute"] = true })["code"]!);
        Assert.Equal(VoiceCode.InvalidParameter, (int)ann.Request("control", new() { ["user"] = "ben", ["device"] = "camera", ["mute"] = true })["code"]!);
    }

    [Fact]
    public void A_rest_request_answers_its_id_at_once_and_the_reply_follows_under_it()
    {
        using var ann = Client("ann", "hall", VoiceRole.FreeTalker);

        // The answer carries only a requestId; the result follows as a separate event. If a result
        // arrives while the second request is waiting, Request queues it and NextEvent returns it
        // later.
        var known = ann.Request("rest", new() { ["command"] = "query_room_users", ["body"] = "{\"room\":\"hall\"}" });
        var unknown = ann.Request("rest", new() { ["command"] = "no_such_command", ["body"] = "" });
        var replies = new[] { ann.NextEvent(), ann.NextEvent() };

        Assert.NotEqual((int)known["requestId"]!, (int)unknown["requestId"]!);
        // An unknown command is not refused at once. It gets its own id as well, and the failure
        // comes in the reply, with an empty body.
        Assert.Equal(
            [((int)known["requestId"]!, VoiceCode.Success, "{\"room\":\"hall\",\"users\":[\"ann\"]}"), ((int)unknown["requestId"]!, VoiceCode.UnknownCommand, "")],
            replies.Select(r => ((int)r["requestId"]!, (int)r["code"]!, (string)r["body"]!)));
    }

    [Fact]
    public void Malformed_control_messages_and_datagrams_are_dropped_with_a_log_line()
    {
        using var ann = Client("ann", "hall", VoiceRole.FreeTalker);

        // Four ways to be wrong: no JSON, an array, an object without a type, and a type that is
        // not a string. The length prefix is correct each time, so the stream stays in step.
        foreach (var body in new[] { "not json", "[1,2]", "{\"id\":3}", "{\"type\":5}" })
            ann.SendRaw(Encoding.UTF8.GetBytes(body));
        // Three bytes are fewer than the 11 of the header. The next datagram is long enough, with
        // one byte of payload, but its kind is 9 instead of 1 for voice or 2 for hello.
        ann.SendDatagram([1, 2, 3]);
        ann.SendDatagram([(byte)'K', (byte)'V', 9, 0, 0, 0, 1, 0, 0, 0, 0, 5]);

        // An answer here shows that the connection survived the bad messages sent before it.
        // Datagrams take another path, so they are waited for separately.
        Assert.Equal(VoiceCode.Success, (int)ann.Request("users", new() { ["room"] = "hall" })["code"]!);
        WaitUntil(() => Host.Voice.MediaMalformed == 2);
        lock (_log)
        {
            Assert.Equal(4, _log.Count(l => l.StartsWith("voice: dropped a malformed control message:", StringComparison.Ordinal)));
            Assert.Equal(2, _log.Count(l => l.StartsWith("voice: dropped a malformed media datagram", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Faults_lose_media_and_drop_control_connections()
    {
        using var ann = Client("ann", "hall", VoiceRole.FreeTalker);
        using var ben = Client("ben", "hall", VoiceRole.FreeTalker);

        Host.Voice.Faults.LoseMedia(100);
        ann.Send(1, [1]);
        // Without this wait, the loss could be switched off before the first datagram reaches the
        // server, and ben would then receive [1] instead of [2].
        WaitUntil(() => Host.Voice.Faults.MediaLost == 1);
        Host.Voice.Faults.LoseMedia(0);
        ann.Send(1, [2]);
        Assert.Equal([2], ben.ReceiveMedia()[11..]);

        Host.Voice.DropControlConnections();

        // A null means the server closed the connection, as opposed to a read that timed out.
        Assert.Null(ann.Read());
        // The server removes the member and empties the room on its own time after the close, so
        // this is polled.
        WaitUntil(() => Host.Voice.Member("ann") is null && Host.Voice.RoomMembers("hall").Count == 0);
    }
}
