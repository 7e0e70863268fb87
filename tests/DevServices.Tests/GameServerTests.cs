/*
 * Talks to the game server over raw TCP through PlainGameClient and checks its frames, sessions
 * and deliberate misbehaviour. A frame is a four-byte big-endian length, an eight-byte serial, a
 * two-byte protocol id and a body. Login opens a named session and consumes the login answer, so
 * the frames a test reads afterwards are answers to its own sends. Trouble is provoked either by
 * sending a control id or by arming a fault on the path made of "/" and a protocol id.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using KernoDevServices.Faults;
using KernoDevServices.GameServer;
using KernoDevServices.Hosting;

namespace KernoDevServices.Tests;

public sealed class GameServerTests : HostTestBase
{
    /// <summary>
    /// Filled by the host's Log callback while a test may be reading, so the callback and Lines
    /// both take the lock on this list.
    /// </summary>
    private readonly List<string> _log = [];

    protected override DevServiceOptions Options => DevServiceOptions.Development with { Log = line => { lock (_log) _log.Add(line); } };

    [Fact]
    public void LoginAnswersTheLastAcceptedSerial_SequencedFramesAreAcknowledged_RepeatsAreIgnored()
    {
        using (var first = Login("hero", expectedSerial: 0))
        {
            // Serials 1 and 2 are new, so each gets an Ack and an echo. The second 2 is a repeat
            // and gets neither, and serial 0 is echoed without an Ack: five frames in all.
            first.Send(1, GameProtocol.Echo, Text("a"));
            first.Send(2, GameProtocol.Echo, Text("b"));
            first.Send(2, GameProtocol.Echo, Text("again"));
            first.Send(0, GameProtocol.Echo, Text("probe"));

            // ToArray matters: the answers are enumerated twice below, and a lazy query would read
            // from the connection again and wait for frames that never come.
            var answers = Enumerable.Range(0, 5).Select(_ => first.Read()).ToArray();

            Assert.Equal(
                [(GameProtocol.Ack, "1"), (GameProtocol.Echo, "a"), (GameProtocol.Ack, "2"), (GameProtocol.Echo, "b"), (GameProtocol.Echo, "probe")],
                answers.Select(f => (f.ProtoId, f.ProtoId == GameProtocol.Ack ? SerialOf(f).ToString() : Encoding.UTF8.GetString(f.Body))));
            // The login answer took the server's first serial, so these five continue at 2.
            Assert.Equal([2L, 3, 4, 5, 6], answers.Select(f => f.Serial));
        }

        // The first connection is closed by now, so an answer of 2 shows that the session is kept
        // by name and outlives its connection. Its counters and accepted frames carry over as
        // well, including both logins but not the repeat.
        using var second = Login("hero", expectedSerial: 2);
        var session = Host.Game.Session("hero")!;
        Assert.Equal((1, 0), (session.Duplicates, session.Gaps));
        Assert.Equal(["hero", "a", "b", "probe", "hero"], session.Accepted.Select(f => Encoding.UTF8.GetString(f.Body)));
    }

    [Fact]
    public void ChatGoesToEveryLoggedInConnection_BodyUnchanged()
    {
        using var speaker = Login("speaker", 0);
        using var listener = Login("listener", 0);
        using var stranger = new PlainGameClient(Host.Game);
        // A zero byte and 0xFF, which never occurs in valid UTF-8, would be damaged if the server
        // treated the body as text.
        byte[] body = [0, 0xFF, .. Text("你好")];

        speaker.Send(0, GameProtocol.Chat, body);
        stranger.Send(0, GameProtocol.Echo, Text("probe"));

        foreach (var received in (GameFrame[])[speaker.Read(), listener.Read()])
        {
            Assert.Equal(GameProtocol.Chat, received.ProtoId);
            Assert.Equal(body, received.Body);
        }
        // The stranger never logged in, and the first frame it reads is its own echo, so no chat
        // frame came in ahead of it.
        Assert.Equal("probe", Encoding.UTF8.GetString(stranger.Read().Body));
    }

    /// <summary>
    /// The expected bytes include the length field: 0000000E is 14, for eight serial bytes, two of
    /// protocol id and the four bytes of PIEC. A length of 5 is too small even for serial and id.
    /// truncate:6 keeps the length field and two more bytes, and corrupt alters the body but leaves
    /// the header intact.
    /// </summary>
    public static TheoryData<string, string, bool> Misbehaviours => new()
    {
        // request (control id, or a fault armed on echo), the bytes that come back, whether the server then closes
        { "close", "", true },
        { "short", "000000050102030405", false },
        { "huge", GameProtocol.HugeLength.ToString("X8") + "0000000000000001", false },
        { "pieces", "0000000E" + "0000000000000001" + "FF02" + "50494543", false },
        { "delay:20", "0000000E" + "0000000000000001" + "0002" + "50494543", false },
        { "reset", "", true },
        { "truncate:6", "0000000E0000", true },
        { "malformed", "000000050102030405", false },
        { "corrupt", "0000000E" + "0000000000000001" + "0002" + "AFB6BABC", false },
    };

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void TheServerMisbehavesOnRequestOrByAFaultArmedForOneProtocolId(string request, string expectedBytes, bool closes)
    {
        var control = request switch
        {
            "close" => GameProtocol.Close,
            "short" => GameProtocol.Short,
            "huge" => GameProtocol.Huge,
            "pieces" => GameProtocol.Pieces,
            _ => (int?)null,
        };
        // A request that is no control id is parsed as a fault and armed once for Echo, and the
        // client then sends an ordinary echo to trigger it.
        if (control is null) Host.Game.Faults.Add(Fault.Parse(request).Times(1), "/" + GameProtocol.Echo);
        using var client = new PlainGameClient(Host.Game);
        client.Send(0, control ?? GameProtocol.Echo, Text("PIEC"));

        // Two hex digits make one byte. Where no bytes are expected the array is empty,
        // ReadExactly returns at once, and the closing check does the work.
        var bytes = new byte[expectedBytes.Length / 2];
        client.Stream.ReadExactly(bytes);
        Assert.Equal(expectedBytes, Convert.ToHexString(bytes));
        // Read returns 0 only at the end of the stream, so this waits for the server to close.
        if (closes) Assert.Equal(0, client.Stream.Read(new byte[1]));
        // Holds for both routes: either nothing was armed, or the single use was spent.
        Assert.Equal(0, Host.Game.Faults.Armed);
    }

    [Fact]
    public void AFaultOnOneProtocolIdLeavesTheOthersAlone()
    {
        Host.Game.Faults.Add(Fault.Reset(), "/" + GameProtocol.Chat);
        using var client = Login("calm", 0);

        client.Send(0, GameProtocol.Echo, Text("still here"));

        Assert.Equal("still here", Encoding.UTF8.GetString(client.Read().Body));
        // The echo must not use up the chat fault, which is therefore still armed.
        Assert.Equal(1, Host.Game.Faults.Armed);
    }

    [Fact]
    public void StallLeavesTheConnectionOpenButSilent()
    {
        using var client = new PlainGameClient(Host.Game);
        client.Send(0, GameProtocol.Stall, []);
        client.Send(0, GameProtocol.Echo, Text("late"));
        // A closed connection would make Read return 0 without an exception. Only an open and
        // silent one reaches the timeout, which arrives as an IOException around a
        // SocketException.
        client.Stream.ReadTimeout = 500;

        var error = Assert.Throws<IOException>(() => client.Stream.Read(new byte[1]));

        Assert.Equal(SocketError.TimedOut, Assert.IsType<SocketException>(error.InnerException).SocketErrorCode);
        Assert.Contains("game: stalling a connection on request", Lines());
    }

    [Fact]
    public void AFrameLengthAboveTheLimitClosesTheConnection()
    {
        using var client = new PlainGameClient(Host.Game);
        var length = new byte[4];
        // Only the length is sent, one above the limit (16777217), so the server has to refuse on
        // that field alone without waiting for a body.
        BinaryPrimitives.WriteUInt32BigEndian(length, GameService.MaxFrameLength + 1u);
        client.Stream.Write(length);

        Assert.Equal(0, client.Stream.Read(new byte[1]));
        Assert.Contains(Lines(), l => l.StartsWith("game: closing a connection: frame length 16777217", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheHostStartsTheGameServerAndStopsIt()
    {
        var port = Host.Game.Port;
        using (var client = new PlainGameClient("127.0.0.1", port))
            client.Send(0, GameProtocol.Echo, []);

        // The base class disposes the host again after the test, so a second DisposeAsync has to
        // be harmless.
        await Host.DisposeAsync();

        Assert.Equal($"tcp://127.0.0.1:{port}", Host.Game.BaseUrl);
        Assert.Throws<SocketException>(() => new PlainGameClient("127.0.0.1", port));
    }

    /// <summary>
    /// Sends the login with serial 0 and checks the serial in the answer's body, the last one
    /// accepted for this name, which is 0 for a new session. The caller owns the returned client
    /// and must dispose it.
    /// </summary>
    private PlainGameClient Login(string name, long expectedSerial)
    {
        var client = new PlainGameClient(Host.Game);
        client.Send(0, GameProtocol.Login, Text(name));
        var answer = client.Read();
        Assert.Equal((GameProtocol.Login, expectedSerial), (answer.ProtoId, SerialOf(answer)));
        return client;
    }

    private string[] Lines()
    {
        // Returns a copy, so that assertions can enumerate it while the server goes on logging.
        lock (_log) return _log.ToArray();
    }

    private static long SerialOf(GameFrame frame) => BinaryPrimitives.ReadInt64BigEndian(frame.Body);

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);
}
