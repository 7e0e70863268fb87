/*
 * Checks what one frame of the client socket does: how many events and messages it hands over, how
 * many it sends, and in which order. rig.Run plays one frame, so the tests fill a queue first and
 * then count what each frame moves. SocketRig.WaitFor waits without playing a frame, which lets
 * data arrive while nothing is delivered. The limits shown are ten events every third frame, and
 * fifty incoming and fifty normal outgoing messages per frame.
 */
using KernoDevServices.GameServer;

namespace Prismel.Tests.Net.Socket;

[Collection(SocketCollection.Name)]
public sealed class ClientSocketPumpTests
{
    [Fact]
    public void EventsReachTheScriptsEveryThirdFrameTenAtATimeWithoutRepeats()
    {
        using var rig = SocketRig.Start();
        rig.ConnectAndWait();
        var socket = rig.Socket.CurrentSocket!;

        // Of 7, 7, 8, 7 just 7 and 8 remain, so a code still waiting is not queued again even when
        // another stands between.
        foreach (var code in (int[])[7, 7, 8, 7]) rig.Socket.OnSocketFail(socket, code);
        // A failure reported for a socket other than the current one is dropped, so 9 must not
        // appear.
        using (var stranger = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp))
            rig.Socket.OnSocketFail(stranger, 9);
        for (var code = 100; code < 112; code++) rig.Socket.OnSocketFail(socket, code);
        for (var i = 0; i < 6; i++) rig.Run();

        Assert.Equal([0, 7, 8, .. Enumerable.Range(100, 12)], rig.Events);
        Assert.All(rig.EventFrames, frame => Assert.Equal(0, frame % 3));
        // Skips the event of the connect itself. The other 14 (7, 8 and 100 to 111) split into 10
        // at the first pump and 4 at the next.
        var perPump = rig.EventFrames.Skip(1).GroupBy(f => f).Select(g => g.Count()).ToArray();
        Assert.Equal([10, 4], perPump);
    }

    [Fact]
    public void AtMostFiftyIncomingMessagesAreDeliveredPerFrameInArrivalOrder()
    {
        using var rig = SocketRig.Start();
        rig.ConnectAndWait();
        rig.Login("reader");
        using var talker = new PlainGameClient(rig.Server);
        talker.Send(0, GameProtocol.Login, SocketRig.Text("talker"));
        talker.Read();
        for (var i = 0; i < 120; i++) talker.Send(0, GameProtocol.Chat, [(byte)i]);
        var before = rig.Messages.Count;

        // All 120 must be waiting before the first counted frame, or a frame could deliver fewer
        // than fifty merely because the rest had not arrived.
        SocketRig.WaitFor(() => rig.Socket.Waiting == 120);
        var perFrame = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var count = rig.Messages.Count;
            rig.Run();
            perFrame.Add(rig.Messages.Count - count);
        }

        // 120 messages make two full frames of 50, a rest of 20 and then an empty frame.
        Assert.Equal([50, 50, 20, 0], perFrame);
        Assert.Equal(Enumerable.Range(0, 120).Select(i => (byte)i), rig.Messages.Skip(before).Select(m => m.Bytes.Single()));
    }

    [Fact]
    public void AFailingMessageCallbackIsLoggedAndTheNextMessageIsStillDelivered()
    {
        using var rig = SocketRig.Start();
        using var log = new LogCapture("refused by the script");
        rig.ConnectAndWait();
        rig.OnMessage(m =>
        {
            // The pattern matches a body of exactly one byte with the value 1, so the second
            // message passes.
            if (m.Bytes is [1]) throw new InvalidOperationException("refused by the script");
        });
        rig.Socket.Send(0, GameProtocol.Echo, [1]);
        rig.Socket.Send(0, GameProtocol.Echo, [2]);

        rig.RunUntil(() => rig.Messages.Count == 2);

        Assert.Equal([1, 2], rig.Messages.Select(m => m.Bytes.Single()));
        Assert.Equal([KernoEngine.Core.LogType.Exception], log.Lines.Select(l => l.Type));
    }

    [Fact]
    public void NormalSendsAreCappedAtFiftyPerFrameAndWaitWhileSuspendedButPriorityMessagesGoOut()
    {
        using var rig = SocketRig.Start();
        rig.ConnectAndWait();
        rig.Login("sender");
        var session = rig.Server.Session("sender")!;
        const int normal = 77, marker = 78;
        for (var i = 0; i < 120; i++) rig.Socket.Send(0, normal, [(byte)i]);

        // This frame takes 50 of the 120 queued messages; the other 70 stay behind once sending is
        // suspended.
        rig.Run();
        rig.Socket.IsSuspendSend(true);
        rig.Socket.Send(0, normal, [200]);
        rig.Socket.SendPriority(0, marker, [1]);
        rig.Run();
        rig.Run();
        // Frames on one connection arrive in order, so the normal messages ahead of the marker are
        // exactly those sent before it, including any that slipped out during the suspension.
        SocketRig.WaitFor(() => session.Accepted.Any(f => f.ProtoId == marker));
        var beforeMarker = session.Accepted.TakeWhile(f => f.ProtoId != marker).Count(f => f.ProtoId == normal);

        rig.Socket.IsSuspendSend(false);
        // After resuming, the 70 left over go out before the message queued during the suspension:
        // 120 + 1 = 121, with 200 last.
        rig.RunUntil(() => session.Accepted.Count(f => f.ProtoId == normal) == 121);

        Assert.Equal(50, beforeMarker);
        Assert.Equal([.. Enumerable.Range(0, 120).Select(i => (byte)i), 200], session.Accepted.Where(f => f.ProtoId == normal).Select(f => f.Body.Single()));
    }
}
