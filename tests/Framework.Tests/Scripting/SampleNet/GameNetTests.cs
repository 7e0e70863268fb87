/*
 * Plays the sample's Lua net module against real loopback servers and checks what it logs and what
 * the servers received. Each test points the client at a server, starts the module with Lua
 * options, runs frames until a telling line is logged, and then compares lines in order.
 * GameService covers sessions, serials and acknowledgements, while AnsweringServer stands in for
 * servers that echo, garble or never acknowledge. The server address must be set before the module
 * starts, and a server started later redirects the next connection attempt.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using KernoDevServices.Faults;
using KernoDevServices.GameServer;

namespace Prismel.Tests.Scripting.SampleNet;

/// <summary>
/// The client socket and the server address are static, so these tests share a collection and do
/// not run in parallel with each other.
/// </summary>
[Collection(StaticState.Name)]
public sealed class GameNetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own rig,
    /// Lua state and servers.
    /// </summary>
    readonly GameNetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<bool> FirstLoginDropped() => [false, true];

    [Theory]
    [MemberData(nameof(FirstLoginDropped))]
    public void TheStory_LoginEchoChatDropReconnect_DeliversEveryMessageOnce(bool firstLoginDropped)
    {
        const string session = "sample-net-story";
        var server = _rig.StartServer();
        // The reset applies to one login only, so the retry gets through. It is added before the
        // module starts, or the first login could pass untouched.
        if (firstLoginDropped) server.Faults.Add(Fault.Reset().Times(1), "/" + GameProtocol.Login);
        var address = $"127.0.0.1:{server.Port}";

        _rig.Start($"session = '{session}', dropAfter = 0.3, reconnectDelay = 0.2");
        // This is the last line of the story, so once it is logged the earlier ones can be checked
        // without further waiting.
        _rig.RunUntilLogged("re-sent chat #4 answered: broadcast back back soon");

        // A dropped login adds a connect, a loss and a reconnect to the log, but the login that
        // follows is still "login 1": the failed one is not counted.
        string[] beforeFirstLogin = firstLoginDropped
            ? ["connection event 0: connected", "connection event 2: connection lost", $"reconnecting to {address}"]
            : [];
        string[] story =
        [
            $"connecting to {address}",
            .. beforeFirstLogin,
            "connection event 0: connected",
            $"logged in as {session} (login 1, the server holds serials up to 0)",
            "echo #1 answered: hello",
            "server acknowledged serials up to 2, 0 unacknowledged",
            "chat #2 answered: broadcast back hello everyone",
            "asked the server to close the connection; echo #3 and chat #4 follow the request",
            "connection event 2: connection lost",
            $"reconnecting to {address}",
            "connection event 0: connected",
            $"logged in as {session} (login 2, the server holds serials up to 2)",
            "re-sending 2 unacknowledged messages as serials 3 to 4",
            "re-sent echo #3 answered: still there?",
            "server acknowledged serials up to 4, 0 unacknowledged",
            "re-sent chat #4 answered: broadcast back back soon",
        ];
        AssertInOrder(story, _rig.Lines);
        Assert.Empty(_rig.Complaints);

        var taken = server.Session(session)!;
        // Serials 1 to 4 arrived without a repeat or a hole. Echo #3 and chat #4 follow the close
        // request, so the server had taken only serials up to 2 before the reconnect.
        Assert.Equal((0, 0, 4L), (taken.Duplicates, taken.Gaps, taken.LastSerial));
        // Frames with serial 0, such as the login, stand outside the numbered sequence and are
        // left out of the comparison.
        var sequenced = taken.Accepted.Where(f => f.Serial != 0).ToArray();
        Assert.Equal([(1L, GameProtocol.Echo), (2L, GameProtocol.Chat), (3L, GameProtocol.Echo), (4L, GameProtocol.Chat)],
            sequenced.Select(f => (f.Serial, f.ProtoId)));
        // The story needs two connections, one before and one after the requested close; the reset
        // login costs a third.
        Assert.Equal(firstLoginDropped ? 3 : 2, server.ConnectionsAccepted);
        // Chat texts cross the wire scrambled.
        foreach (var (chat, text) in sequenced.Where(f => f.ProtoId == GameProtocol.Chat).Zip(["hello everyone", "back soon"]))
            Assert.DoesNotContain(text, Encoding.UTF8.GetString(chat.Body));
    }

    /// <summary>
    /// The second server has never seen the session and reports serial 0, so the client must
    /// renumber: messages #3 and #4 travel as serials 1 and 2. Messages #1 and #2 were acknowledged
    /// by the first server and must not appear again.
    /// </summary>
    [Fact]
    public void AServerThatLostTheSession_GetsOnlyTheUnacknowledgedMessages_RenumberedFromOne()
    {
        const string session = "sample-net-moved";
        _rig.StartServer();
        _rig.Start($"session = '{session}', dropAfter = 0.3, reconnectDelay = 0.2");
        _rig.RunUntilLogged("connection event 2: connection lost");
        // Starting the server also redirects the client. It has to happen after the loss and
        // before more frames run, because the reconnect is due 0.2 seconds later and would
        // otherwise go to the first server.
        var fresh = _rig.StartServer();
        _rig.RunUntilLogged("re-sent chat #4 answered: broadcast back back soon");

        AssertInOrder(
        [
            $"reconnecting to 127.0.0.1:{fresh.Port}",
            "connection event 0: connected",
            $"logged in as {session} (login 2, the server holds serials up to 0)",
            "re-sending 2 unacknowledged messages as serials 1 to 2",
            "re-sent echo #3 answered: still there?",
        ], _rig.Lines);
        Assert.Empty(_rig.Complaints);
        var taken = fresh.Session(session)!;
        Assert.Equal((0, 0), (taken.Duplicates, taken.Gaps));
        var sequenced = taken.Accepted.Where(f => f.Serial != 0).ToArray();
        Assert.Equal([(1L, GameProtocol.Echo), (2L, GameProtocol.Chat)], sequenced.Select(f => (f.Serial, f.ProtoId)));
        Assert.Contains("still there?", Encoding.UTF8.GetString(sequenced[0].Body));
    }

    [Fact]
    public void AServerNotYetListening_IsTriedAgainUntilItIs_WithoutAnEvent()
    {
        // The port is known but nothing listens on it yet, so the first attempts cannot succeed.
        var port = FreePort();
        ServerConfig.ChangeServerInfo("127.0.0.1", port);

        // A dropAfter of 600 seconds lies far beyond the 15 second wait limit, so the module's own
        // requested drop stays out of this test.
        _rig.Start("session = 'sample-net-late', dropAfter = 600, connectSeconds = 0.3");
        _rig.RunUntilLogged("no connection after 0.3 seconds");
        var server = _rig.StartServer(port);
        _rig.RunUntilLogged("echo #1 answered: hello");

        AssertInOrder(
        [
            $"connecting to 127.0.0.1:{port}",
            "no connection after 0.3 seconds",
            $"trying again to connect to 127.0.0.1:{port}",
            "connection event 0: connected",
            "logged in as sample-net-late (login 1, the server holds serials up to 0)",
            "echo #1 answered: hello",
        ], _rig.Lines);
        Assert.DoesNotContain(_rig.Lines, l => l.StartsWith("connection event 1", StringComparison.Ordinal));
        // The failed attempts never reached the server, so it counts only the one that succeeded.
        Assert.Equal(1, server.ConnectionsAccepted);
    }

    [Fact]
    public void AServerThatOnlyEchoes_IsAFailedLogin_TriedAgainAfterTheDelay_WithoutAScriptError()
    {
        const string session = "sample-net-echoed";
        using var server = AnsweringServer.Echo();
        ServerConfig.ChangeServerInfo("127.0.0.1", server.Port);
        // An echoed login carries the session name back where an eight-byte serial is expected.
        // "sample-net-echoed" has 17 characters, so the message says "not 17".
        var failed = $"login failed: the answer cannot be read (a serial body has 8 bytes, not {session.Length}); logging in again in 0.2 seconds";

        _rig.Start($"session = '{session}', loginRetryDelay = 0.2, dropAfter = 600");
        // Waiting for the second failure proves that the module logs in again after the delay
        // instead of giving up.
        _rig.RunUntil(() => _rig.Lines.Count(l => l == failed) >= 2);

        AssertInOrder(
        [
            $"connecting to 127.0.0.1:{server.Port}",
            "connection event 0: connected",
            failed,
            $"reconnecting to 127.0.0.1:{server.Port}",
            "connection event 0: connected",
            failed,
        ], _rig.Lines);
        Assert.Empty(_rig.ScriptErrors);
        // Both failures have been logged by now, so each of the first two connections has brought
        // at least the frame it was answered for.
        Assert.All(server.Connections.Take(2), frames => Assert.Equal(GameProtocol.Login, frames[0].ProtoId));
    }

    [Fact]
    public void AnAnswerThatCannotBeRead_IsLoggedAndDropped_AndTheNextOneIsRead()
    {
        // The login gets a valid serial 0, so the session opens; only the echo answer is spoilt,
        // by a three-byte body, and the chat goes back unchanged.
        using var server = new AnsweringServer(frame => frame.ProtoId switch
        {
            GameProtocol.Login => new GameFrame(0, GameProtocol.Login, GameProtocol.Serial(0)),
            GameProtocol.Echo => frame with { Body = [0xFF, 0xFF, 0xFF] },
            _ => frame,
        });
        ServerConfig.ChangeServerInfo("127.0.0.1", server.Port);

        _rig.Start("session = 'sample-net-garbled', dropAfter = 600");
        _rig.RunUntilLogged("chat #2 answered: broadcast back hello everyone");

        // Only the start of the line is matched, since the reason in the brackets is the decoder's
        // wording. Single also shows that the bad answer is reported once.
        var dropped = Assert.Single(_rig.Lines, l => l.StartsWith("Echo message dropped: it cannot be read (", StringComparison.Ordinal));
        AssertInOrder([dropped, "chat #2 answered: broadcast back hello everyone"], _rig.Lines);
        Assert.Empty(_rig.ScriptErrors);
    }

    [Fact]
    public void MessagesAnsweredButNeverAcknowledged_AreSentAgainAfterTheReconnect_AndAnsweredAgain()
    {
        // An answer alone must not count as an acknowledgement. The three frames allowed per
        // connection are exactly login, echo and chat, so the server closes after answering both
        // messages, and the second login again reports serial 0.
        const string session = "sample-net-unacked";
        // Logins are answered "nothing taken yet", everything else is echoed; after three frames the server closes.
        using var server = new AnsweringServer(
            frame => frame.ProtoId == GameProtocol.Login ? new GameFrame(0, GameProtocol.Login, GameProtocol.Serial(0)) : frame,
            framesPerConnection: 3);
        ServerConfig.ChangeServerInfo("127.0.0.1", server.Port);

        _rig.Start($"session = '{session}', dropAfter = 600, reconnectDelay = 0.2");
        _rig.RunUntilLogged("re-sent chat #2 answered: broadcast back hello everyone");

        // The first answers and the close can reach the client in one frame, and the connection event may then be
        // handled before them (or a reconnect drop them), so only the server's side says they were answered.
        AssertInOrder(
        [
            $"logged in as {session} (login 1, the server holds serials up to 0)",
            "connection event 2: connection lost",
            $"reconnecting to 127.0.0.1:{server.Port}",
            "connection event 0: connected",
            $"logged in as {session} (login 2, the server holds serials up to 0)",
            "re-sending 2 unacknowledged messages as serials 1 to 2",
            "re-sent echo #1 answered: hello",
            "re-sent chat #2 answered: broadcast back hello everyone",
        ], _rig.Lines);
        Assert.Empty(_rig.Complaints);
        Assert.Empty(_rig.ScriptErrors);
        // The two connections carry the same frames: nothing was acknowledged, so numbering starts
        // again at 1 and both messages are repeated.
        Assert.Equal([(0L, GameProtocol.Login), (1L, GameProtocol.Echo), (2L, GameProtocol.Chat)],
            server.Connections[0].Select(f => (f.Serial, f.ProtoId)));
        Assert.Equal([(0L, GameProtocol.Login), (1L, GameProtocol.Echo), (2L, GameProtocol.Chat)],
            server.Connections[1].Select(f => (f.Serial, f.ProtoId)));
    }

    /// <summary>Every expected line appears in <paramref name="lines"/>, in this order (other lines may come between).</summary>
    static void AssertInOrder(IReadOnlyList<string> expected, IReadOnlyList<string> lines)
    {
        // The position only moves forward and steps past each match, so a line expected twice,
        // such as "connection event 0: connected", needs two separate entries in the log.
        var at = 0;
        foreach (var line in expected)
        {
            while (at < lines.Count && lines[at] != line) at++;
            Assert.True(at < lines.Count, $"missing, in order: \"{line}\"\nlogged:\n{string.Join("\n", lines)}");
            at++;
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a port. The listener is stopped before returning,
    /// so that a server can bind the same number later.
    /// </summary>
    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
