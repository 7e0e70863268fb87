/*
 * Checks the frame layout in both directions: a serial, a 16-bit protocol id and the body. The
 * first test compares what the client sent with what the server's session accepted; the second has
 * the server answer and compares the messages the client delivers. Both log in first, so the login
 * comes ahead of the test data in the lists they check.
 */
using KernoDevServices.GameServer;

namespace Prismel.Tests.Net.Socket;

[Collection(SocketCollection.Name)]
public sealed class ClientSocketWireTests
{
    /// <summary>
    /// Ids above 65535 lose their high bits: 70000 arrives as 70000 - 65536 = 4464. The serial
    /// 0x0102030405060708 has eight different bytes, so a swapped byte order would show.
    /// </summary>
    [Fact]
    public void FramesCarryTheSerialTheLow16BitsOfTheIdAndTheBody()
    {
        using var rig = SocketRig.Start();
        rig.ConnectAndWait();
        rig.Login("wire");
        (long Serial, int ProtoId, byte[] Body, int WireId)[] cases =
        [
            (0, 77, [], 77),
            (1, 70000, SocketRig.Text("abc"), 70000 & 0xFFFF),
            (0x0102030405060708, 0x12345, Enumerable.Range(0, 300).Select(i => (byte)i).ToArray(), 0x2345),
            (0, 65535, [0xFF], 65535),
        ];
        foreach (var c in cases) rig.Socket.Send(c.Serial, c.ProtoId, c.Body);

        var session = rig.Server.Session("wire")!;
        rig.RunUntil(() => session.Accepted.Count == 1 + cases.Length);

        Assert.Equal(
            cases.Select(c => (c.Serial, c.WireId, Convert.ToHexString(c.Body))),
            session.Accepted.Skip(1).Select(f => (f.Serial, f.ProtoId, Convert.ToHexString(f.Body))));
    }

    [Fact]
    public void IncomingFramesAreSplitIntoSerialUnsignedIdAndBodyEvenWhenTheyArriveInPieces()
    {
        using var rig = SocketRig.Start();
        rig.ConnectAndWait();
        rig.Login("pieces");
        var body = Enumerable.Range(0, 40).Select(i => (byte)(i * 7)).ToArray();
        rig.Socket.Send(0, GameProtocol.Echo, SocketRig.Text("whole"));
        // The added 0x10000 is cut off on the wire, so the server sees plain Pieces. As a priority
        // message it overtakes the Echo queued before it, which is why its answer comes second,
        // right after the login's.
        rig.Socket.SendPriority(0, GameProtocol.Pieces + 0x10000, body);
        rig.Socket.Send(0, GameProtocol.Echo, []);

        rig.RunUntil(() => rig.Messages.Count == 4);

        var (login, pieces, whole, empty) = (rig.Messages[0], rig.Messages[1], rig.Messages[2], rig.Messages[3]);
        Assert.Equal(GameProtocol.Pieces, pieces.ProtoId);
        Assert.Equal(body, pieces.Bytes);
        Assert.Equal((GameProtocol.Echo, "whole"), (whole.ProtoId, System.Text.Encoding.UTF8.GetString(whole.Bytes)));
        Assert.Equal((GameProtocol.Echo, 0), (empty.ProtoId, empty.Bytes.Length));
        // The server numbers its frames to the session 1, 2, 3, …
        Assert.Equal([1L, 2, 3, 4], new[] { login, pieces, whole, empty }.Select(m => m.DlSn));
    }
}
