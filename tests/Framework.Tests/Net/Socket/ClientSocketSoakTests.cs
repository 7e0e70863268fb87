/*
 * Drives a thousand reconnections with messages still queued or under way, and checks that the
 * server accepts each sequenced message once and in order. Queue sends numbered messages and
 * records them in sent; Reconnect asks the server for its last accepted serial and renumbers the
 * rest after it. Both share next, the serial for the following message, so Reconnect must run
 * before the first Queue.
 */
using KernoDevServices.GameServer;

namespace Prismel.Tests.Net.Socket;

[Collection(SocketCollection.Name)]
public sealed class ClientSocketSoakTests
{
    const int Data = 77;

    /// <summary>
    /// The scripts' reconnection routine: suspend normal sending, connect, log in with a priority message, renumber
    /// after the serial the server last accepted, resume. Acknowledgements clean the queue meanwhile.
    /// </summary>
    [Fact]
    public void AThousandReconnectionsWithMessagesInFlightDeliverEverySequencedMessageOnce()
    {
        using var rig = SocketRig.Start();
        var socket = rig.Socket;
        rig.OnMessage(m =>
        {
            if (m.ProtoId == GameProtocol.Ack) socket.ProtoClean((int)SocketRig.ReadSerial(m.Bytes));
        });
        var sent = new List<int>();
        long next = 0;
        var renumbered = 0;
        void Queue(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // The body carries the message's position in sent, which stays the same when a
                // reconnection changes its serial.
                socket.Send(next++, Data, BitConverter.GetBytes(sent.Count));
                sent.Add(sent.Count);
            }
        }
        void Reconnect()
        {
            socket.Closed();
            socket.IsSuspendSend(true);
            // Events and Messages keep earlier entries, so the waits compare with a count taken
            // beforehand.
            var zeros = rig.Events.Count(e => e == 0);
            socket.Connect(rig.Server.Host, rig.Server.Port);
            rig.RunUntil(() => rig.Events.Count(e => e == 0) > zeros, spin: true);
            var logins = rig.Messages.Count(m => m.ProtoId == GameProtocol.Login);
            socket.SendPriority(0, GameProtocol.Login, SocketRig.Text("soak"));
            rig.RunUntil(() => rig.Messages.Count(m => m.ProtoId == GameProtocol.Login) > logins, spin: true);
            var accepted = SocketRig.ReadSerial(rig.Messages.Last(m => m.ProtoId == GameProtocol.Login).Bytes);
            next = socket.ReconnectionRevise(accepted) + 1;
            // A last serial above the accepted one means at least one message was renumbered.
            if (next - 1 > accepted) renumbered++;
            socket.IsSuspendSend(false);
        }

        Reconnect();
        for (var cycle = 0; cycle < 1000; cycle++)
        {
            Queue(cycle % 4);
            rig.Run();
            Queue(2);
            // Priority messages go ahead of normal ones, so the server is told to close before it
            // reads the two just queued.
            socket.SendPriority(0, GameProtocol.Close, []);
            var lastOpen = rig.Events.LastIndexOf(0);
            rig.Run();
            Queue(cycle % 3);
            // Waits for an event 2 later than the latest 0, since those of earlier cycles are
            // still listed.
            rig.RunUntil(() => rig.Events.LastIndexOf(2) > lastOpen, spin: true);
            Reconnect();
        }
        var session = rig.Server.Session("soak")!;
        rig.RunUntil(() => session.LastSerial == next - 1, spin: true);

        // One connection before the loop and one per cycle.
        Assert.Equal(1001, rig.Server.ConnectionsAccepted);
        Assert.True(renumbered > 500, $"only {renumbered} reconnections had messages to send again");
        Assert.Equal((0, 0), (session.Duplicates, session.Gaps));
        Assert.Equal(sent, session.Accepted.Where(f => f.ProtoId == Data).Select(f => BitConverter.ToInt32(f.Body)));
    }
}
