/*
 * Checks the client's send queue: which messages it keeps after sending, which it sends again, and
 * under which serials. Messages with a serial above 0 stay queued until ProtoClean acknowledges
 * them, while those with serial 0 leave once sent. ReconnectionRevise renumbers the kept messages
 * after a given serial and returns the last one used. The tests suspend normal sending while they
 * change the queue, then resume and compare what the server's session accepted. Bodies hold the
 * first serial or a running number, so a message is recognisable after renumbering.
 */
using KernoDevServices.GameServer;
using KernoEngine.Core;

namespace Prismel.Tests.Net.Socket;

[Collection(SocketCollection.Name)]
public sealed class ClientSocketQueueTests
{
    const int Data = 77;

    [Fact]
    public void ProtoCountResumesSendingAfterTheGivenSerialAndLogsIt()
    {
        using var rig = SocketRig.Start();
        using var log = new LogCapture("ProtoCount ");
        rig.ConnectAndWait();
        rig.Login("count");
        var session = rig.Server.Session("count")!;
        for (var serial = 1; serial <= 5; serial++) rig.Socket.Send(serial, Data, [(byte)serial]);
        rig.RunUntil(() => session.LastSerial == 5);

        // Sending resumes after serial 3, so 4 and 5 go out a second time and the session counts
        // two duplicates.
        rig.Socket.ProtoCount(3);
        rig.RunUntil(() => session.Duplicates == 2);
        // No message has serial 99, so nothing may be sent again, though the call is still logged.
        rig.Socket.ProtoCount(99);
        for (var i = 0; i < 3; i++) rig.Run();
        rig.Socket.SendPriority(0, Data, [0]);
        // The login and this last message are the two accepted with serial 0. Anything sent again
        // in the three frames before would have arrived ahead of it and raised Duplicates above 2.
        rig.RunUntil(() => session.Accepted.Count(f => f.Serial == 0) == 2);

        Assert.Equal(2, session.Duplicates);
        Assert.Equal([("ProtoCount 3", LogType.Error), ("ProtoCount 99", LogType.Error)], log.Lines);
    }

    /// <summary>
    /// The expected result is the start serial plus the number of messages sent again. In the first
    /// row 99 is not above 100, so 101 and 105 go out as 101 and 102 and the result is 102. In the
    /// last row nothing is left, so the result stays 7.
    /// </summary>
    public static TheoryData<string, long[], long[], int?, long, long, long[]> Revisions => new()
    {
        // name, queued serials (0: unsequenced), drop list, ProtoClean argument, revise from, expected result, serials of the bodies sent again
        { "renumbers above the given serial", [99, 101, 105], [], null, 100, 102, [101, 105] },
        { "drops the listed serials", [99, 101, 105], [105], null, 100, 101, [101] },
        { "unsequenced messages are not sent again", [0, 3, 0, 4], [], null, 0, 2, [3, 4] },
        { "clean removes up to the acknowledged serial", [1, 2, 3, 4, 5], [], 3, 0, 2, [4, 5] },
        { "clean of an unknown serial removes nothing", [1, 2, 3], [], 99, 0, 3, [1, 2, 3] },
        { "clean 0 empties the queue", [1, 2, 3], [], 0, 7, 7, [] },
    };

    [Theory]
    [MemberData(nameof(Revisions))]
    public void ReconnectionReviseSendsTheKeptMessagesAgainRenumberedAfterTheGivenSerial(
        string name, long[] queued, long[] drop, int? clean, long from, long expected, long[] resent)
    {
        using var rig = SocketRig.Start();
        rig.ConnectAndWait();
        rig.Login(name);
        var session = rig.Server.Session(name)!;
        // Must come before the sends, or messages would leave under their old serials before they
        // are revised.
        rig.Socket.IsSuspendSend(true);
        foreach (var serial in queued) rig.Socket.Send(serial, Data, BitConverter.GetBytes(serial));
        rig.Socket.ReconnectionReviseProto(drop);
        // Null means no clean at all, which differs from 0, the value that empties the queue.
        if (clean is { } count) rig.Socket.ProtoClean(count);

        var last = rig.Socket.ReconnectionRevise(from);
        rig.Socket.IsSuspendSend(false);
        rig.Socket.SendPriority(0, GameProtocol.Echo, []);
        rig.Run();
        // Sent a frame after the resumed messages, so its answer shows the server has read them
        // all. This also ends the wait in the row where nothing is sent again.
        rig.Socket.SendPriority(0, GameProtocol.Echo, []);
        rig.RunUntil(() => rig.Messages.Count(m => m.ProtoId == GameProtocol.Echo) == 2);

        Assert.Equal(expected, last);
        var sent = session.Accepted.Where(f => f.ProtoId == Data).ToArray();
        Assert.Equal(resent.Select((_, i) => from + 1 + i), sent.Select(f => f.Serial));
        Assert.Equal(resent, sent.Select(f => BitConverter.ToInt64(f.Body)));
    }

    [Fact]
    public void ADeepQueueGoesOutInOrderAndKeepsEverySequencedMessageForReSending()
    {
        using var rig = SocketRig.Start();
        rig.ConnectAndWait();
        rig.Login("deep");
        var session = rig.Server.Session("deep")!;
        // Every third message unsequenced: those leave the queue from between the sequenced ones that stay.
        for (var i = 1; i <= 300; i++) rig.Socket.Send(i % 3 == 0 ? 0 : i, Data, BitConverter.GetBytes((long)i));
        rig.RunUntil(() => session.Accepted.Count(f => f.ProtoId == Data) == 300);
        // Removes the sequenced messages up to 100. Of 101 to 300, the 67 multiples of three went
        // out unsequenced and are gone, which leaves 133.
        rig.Socket.ProtoClean(100);
        rig.Socket.IsSuspendSend(true);
        for (var i = 301; i <= 330; i++) rig.Socket.Send(i, Data, BitConverter.GetBytes((long)i));

        // The 133 kept and the 30 new messages make 163, renumbered 51 to 213.
        var last = rig.Socket.ReconnectionRevise(50);
        // Logging in under another name gives the messages sent again a session of their own,
        // apart from the first 300.
        rig.Login("deep again");
        rig.Socket.IsSuspendSend(false);
        var again = rig.Server.Session("deep again")!;
        rig.RunUntil(() => again.Accepted.Count(f => f.ProtoId == Data) == 163);

        long[] kept = [.. Enumerable.Range(101, 230).Where(i => i > 300 || i % 3 != 0).Select(i => (long)i)];
        Assert.Equal(50 + kept.Length, last);
        Assert.Equal(Enumerable.Range(1, 300).Select(i => (long)i), session.Accepted.Where(f => f.ProtoId == Data).Select(f => BitConverter.ToInt64(f.Body)));
        var resent = again.Accepted.Where(f => f.ProtoId == Data).ToArray();
        Assert.Equal(kept, resent.Select(f => BitConverter.ToInt64(f.Body)));
        Assert.Equal(kept.Select((_, i) => 51L + i), resent.Select(f => f.Serial));
    }

    [Fact]
    public void MessagesQueuedBeforeTheConnectionGoOutAfterItPriorityFirst()
    {
        using var rig = SocketRig.Start();
        rig.Socket.SendPriority(0, GameProtocol.Login, SocketRig.Text("early"));
        for (var i = 0; i < 60; i++) rig.Socket.Send(0, Data, [(byte)i]);
        rig.Socket.SendPriority(0, Data, [255]);
        // Frames without a connection must leave both queues untouched.
        for (var i = 0; i < 3; i++) rig.Run();

        rig.ConnectAndWait();
        // The login, the priority message and 60 normal ones make 62; with fifty normal messages
        // per frame, this takes at least two frames.
        rig.RunUntil(() => rig.Server.Session("early")?.Accepted.Count == 62);

        Assert.Equal([GameProtocol.Login, .. Enumerable.Repeat(Data, 61)], rig.Server.Session("early")!.Accepted.Select(f => f.ProtoId));
        Assert.Equal([255, .. Enumerable.Range(0, 60).Select(i => (byte)i)], rig.Server.Session("early")!.Accepted.Skip(1).Select(f => f.Body.Single()));
    }
}
