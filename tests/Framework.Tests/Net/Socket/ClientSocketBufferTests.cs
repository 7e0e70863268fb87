using System.Buffers.Binary;
using System.Diagnostics;
using KernoDevServices.GameServer;
using KernoTestSupport;

namespace Prismel.Tests.Net.Socket;

/// <summary>Frames go out through two reused buffers and come in through one: what they must carry and not cost.</summary>
[Collection(SocketCollection.Name)]
public sealed class ClientSocketBufferTests
{
    [Fact]
    public void EchoingAFrameOfMessagesAllocatesNothingOnTheMainThreadOnceWarm()
    {
        using var rig = SocketRig.Start();
        rig.ConnectAndWait();
        var socket = rig.Socket;
        var delivered = 0;
        socket.LuaDispatchEvent((_, _, _) => delivered++, _ => { });
        var body = new byte[64];
        void Round()
        {
            var expected = delivered + 50;
            var deadline = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
            for (var i = 0; i < 50; i++) socket.Send(0, GameProtocol.Echo, body);
            while (delivered < expected)
            {
                if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException($"{expected - delivered} echoes did not come");
                socket.Run();
            }
        }

        Round();

        Assert.Equal(0, Allocations.Fewest(Round));
    }

    [Fact]
    public void MessagesQueuedWhileTheServerReadsNothingArriveWholeAndInOrderOnceItReadsAgain()
    {
        using var rig = SocketRig.Start();
        rig.ConnectAndWait();
        // A small send buffer fills at once, so most of what follows waits for the server to read again.
        rig.Socket.CurrentSocket!.SendBufferSize = 4096;
        var stall = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(stall, 300);
        rig.Socket.SendPriority(0, GameProtocol.Stall, stall);
        // Longer than the receive buffer, so each answer is also read straight into its body.
        var bodies = Enumerable.Range(0, 120).Select(i => Enumerable.Range(0, 70_000).Select(j => (byte)(i + j)).ToArray()).ToArray();
        foreach (var body in bodies) rig.Socket.Send(0, GameProtocol.Echo, body);

        rig.RunUntil(() => rig.Messages.Count == bodies.Length, spin: true);

        Assert.Equal(bodies, rig.Messages.Select(m => m.Bytes));
    }
}
