/*
 * Checks what a client socket reports when a connection opens, fails, is replaced, is closed or
 * breaks. The tests start a SocketRig with its server, provoke one situation, then compare the
 * event codes in rig.Events and the lines caught by a LogCapture. In these tests code 0 follows an
 * opened connection, 1 a failed attempt while connected, and 2 a receive loop that ended on an
 * error. Events are handed over while frames run, so frames must pass before a test can claim that
 * no event came.
 */
using System.Net;
using System.Net.Sockets;
using KernoDevServices.Faults;
using KernoDevServices.GameServer;
using KernoEngine.Core;

namespace Prismel.Tests.Net.Socket;

[Collection(SocketCollection.Name)]
public sealed class ClientSocketConnectionTests
{
    [Fact]
    public void AFailedFirstAttemptOnlyLogsButAFailedAttemptWhileConnectedRaisesEvent1()
    {
        using var rig = SocketRig.Start();
        using var log = new LogCapture("ConnectCallback:");
        var closedPort = ClosedPort();

        rig.Socket.Connect(rig.Server.Host, closedPort);
        SocketRig.WaitFor(() => log.Lines.Count == 1);
        // Events are pumped every third frame, so six frames hold two pumps and an event from the
        // failed attempt would have shown by now.
        for (var i = 0; i < 6; i++) rig.Run();
        Assert.Empty(rig.Events);

        rig.ConnectAndWait();
        // The same refused port again, this time with a connection open: the log gains a second
        // line, and event 1 follows the 0 of the successful connect.
        rig.Socket.Connect(rig.Server.Host, closedPort);
        rig.RunUntil(() => rig.Events.Contains(1));

        Assert.Equal([0, 1], rig.Events);
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogType.Error, l.Type));
    }

    [Fact]
    public void AReceiveLoopWhoseSocketWasClosedBeforeItStarted_EndsQuietly()
    {
        using var rig = SocketRig.Start();
        using var log = new LogCapture("ClientSocket.");
        var closed = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Dispose();

        // Called directly on the test's thread, so the loop has returned before the log is
        // checked; an already disposed socket must not produce an error line.
        rig.Socket.ReceiveSorket(closed);

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AReplacedSocketIsClosedAndItsFailuresAreIgnored()
    {
        using var rig = SocketRig.Start();
        var other = rig.AnotherServer();
        using var log = new LogCapture("ClientSocket.");
        rig.ConnectAndWait();
        rig.Login("first");

        rig.Socket.Connect(other.Host, other.Port);
        rig.RunUntil(() => rig.Events.Count == 2);
        // The first server losing its connection shows that Connect closed the replaced socket,
        // whose receive loop then ends.
        SocketRig.WaitFor(() => rig.Server.OpenConnections == 0);
        rig.Socket.Send(0, GameProtocol.Login, SocketRig.Text("second"));
        rig.RunUntil(() => other.Session("second") is not null);
        // Gives a late event from the replaced socket time to surface; it would appear as a third
        // entry after the two zeros.
        for (var i = 0; i < 6; i++) rig.Run();

        Assert.Equal([0, 0], rig.Events);
        Assert.Empty(log.Lines);
        Assert.Single(rig.Server.Session("first")!.Accepted);
    }

    [Fact]
    public void ClosedRaisesNoEventAndKeepsTheQueueForTheNextConnection()
    {
        using var rig = SocketRig.Start();
        using var log = new LogCapture("ClientSocket.");
        rig.ConnectAndWait();
        rig.Login("kept");
        rig.Socket.Closed();
        // Both messages are queued with no connection open. The session still holds just its first
        // login after six frames, so nothing went out.
        rig.Socket.Send(5, 77, [5]);
        rig.Socket.SendPriority(0, GameProtocol.Login, SocketRig.Text("kept"));
        for (var i = 0; i < 6; i++) rig.Run();
        Assert.Single(rig.Server.Session("kept")!.Accepted);

        // The priority login goes out ahead of the normal message, so the server knows the session
        // again by the time serial 5 arrives.
        rig.ConnectAndWait();
        rig.RunUntil(() => rig.Server.Session("kept")!.LastSerial == 5);

        Assert.Equal([0, 0], rig.Events);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Pairs each misbehaviour with the start of the log line it must cause. Length 5 is refused
    /// because a frame needs 10 bytes before its body: 8 for the serial and 2 for the protocol id.
    /// The stall row gives just the prefix, and the test looks for "timed out" separately.
    /// </summary>
    public static TheoryData<string, string> Misbehaviours => new()
    {
        { "close", "ClientSocket.ReceiveSorket: the server closed the connection" },
        { "stall", "ClientSocket.ReceiveSorket: " },
        { "short", "ClientSocket.ReceiveSorket: frame length 5 is shorter than the 10-byte serial and protocol id" },
        { "huge", $"ClientSocket.ReceiveSorket: frame length {GameProtocol.HugeLength} is above the limit of {BuildSettings.Current.SocketMaxFrameLength} bytes" },
        { "fault reset", "ClientSocket.ReceiveSorket: the server closed the connection" },
        { "fault truncate", "ClientSocket.ReceiveSorket: the server closed the connection" },
        { "fault malformed", "ClientSocket.ReceiveSorket: frame length 5 is shorter than the 10-byte serial and protocol id" },
    };

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void AServerMisbehavingEndsTheReceiveLoopWithEvent2AndOneErrorLine(string misbehaviour, string line)
    {
        using var rig = SocketRig.Start();
        using var log = new LogCapture("ClientSocket.");
        if (misbehaviour == "stall") rig.Socket.Timeout = 300;
        rig.ConnectAndWait();
        switch (misbehaviour)
        {
            case "close": rig.Socket.SendPriority(0, GameProtocol.Close, []); break;
            case "stall": rig.Socket.SendPriority(0, GameProtocol.Stall, []); break;
            case "short": rig.Socket.SendPriority(0, GameProtocol.Short, []); break;
            case "huge": rig.Socket.SendPriority(0, GameProtocol.Huge, []); break;
            default:
                // The fault is tied to the Echo id, so the connection itself succeeds and the Echo
                // message sent next sets the fault off.
                rig.Server.Faults.Add(misbehaviour switch
                {
                    "fault reset" => Fault.Reset(),
                    "fault truncate" => Fault.Truncated(6),
                    _ => Fault.Malformed(),
                }, "/" + GameProtocol.Echo);
                rig.Socket.Send(0, GameProtocol.Echo, SocketRig.Text("answer me"));
                break;
        }

        rig.RunUntil(() => rig.Events.Contains(2));
        // More frames after event 2, so that a repeated event or a second error line would be
        // caught.
        for (var i = 0; i < 6; i++) rig.Run();

        Assert.Equal([0, 2], rig.Events);
        var (text, type) = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, type);
        Assert.StartsWith(line, text);
        if (misbehaviour == "stall") Assert.Contains("timed out", text);
        Assert.Empty(rig.Messages);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; it is read while the listener is open,
    /// then released. Connecting is refused as long as no other program takes the port meanwhile.
    /// </summary>
    static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
