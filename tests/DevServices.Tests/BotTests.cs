/*
 * Tests the game server's bots: how they walk and chat, how a distance maps to a point on their
 * loop, and which options are refused. The main test logs a client in, gathers Move and Chat
 * frames until each bot has shown enough, and only then checks paths, pace, spacing and turns.
 * ReadMove and ReadChat decode the frame bodies by protobuf field number. ReadChat also undoes the
 * XOR with CodeTable, the table that Options hands to the host as hex, so both ends work from the
 * same bytes.
 */
using System.Text;
using System.Text.RegularExpressions;
using Google.Protobuf;
using KernoDevServices.GameServer;
using KernoDevServices.GameServer.Bots;
using KernoDevServices.Hosting;

namespace KernoDevServices.Tests;

public sealed class BotTests : HostTestBase
{
    private const int TickMilliseconds = 20;

    /// <summary>
    /// 255 entries, index 0 to 254, with the cast keeping the low byte: entry 0 is 11, and entry 7
    /// is 270 - 256 = 14. The factor is odd, so no two entries are alike and a wrong key cannot
    /// decode to the right text.
    /// </summary>
    private static readonly byte[] CodeTable = [.. Enumerable.Range(0, 255).Select(i => (byte)(i * 37 + 11))];

    protected override DevServiceOptions Options => DevServiceOptions.Development with
    {
        Game = new GameOptions { Bots = GameOptions.SampleBots, BotTickMilliseconds = TickMilliseconds, BotChatTicks = 1, SocketXorTable = Convert.ToHexStringLower(CodeTable) },
    };

    [Fact]
    public void AfterALogin_EachBotWalksTheLoopAtItsPace_AndTheyTakeTurnsSayingTheirLines()
    {
        // Connected from the start but never logged in; the end of the test shows that it received
        // no bot traffic.
        using var stranger = new PlainGameClient(Host.Game);
        using var player = new PlainGameClient(Host.Game);
        player.Send(0, GameProtocol.Login, Encoding.UTF8.GetBytes("player"));

        var bots = GameOptions.SampleBots;
        var walks = bots.ToDictionary(b => b, _ => new List<(float X, float Z)>());
        var said = new List<(string From, string Text)>();
        // Goes on until there are three lines per bot and three positions for each. Moves are kept
        // for as long as the loop runs, while chat beyond the wanted count is dropped so that the
        // turn order can be compared exactly.
        while (said.Count < bots.Count * 3 || walks.Values.Any(w => w.Count < 3))
        {
            var frame = player.Read();
            if (frame.ProtoId == GameProtocol.Move)
            {
                var (name, x, z) = ReadMove(frame.Body);
                // A move under a name that is not one of the sample bots throws here, as walks has
                // no such key.
                walks[name].Add((x, z));
            }
            else if (frame.ProtoId == GameProtocol.Chat && said.Count < bots.Count * 3)
                said.Add(ReadChat(frame.Body));
        }

        var loop = BotLoop.Sample;
        // The distance covered in one tick: Speed times 0.02 seconds.
        var step = BotCrowd.Speed * TickMilliseconds / 1000f;
        foreach (var walk in walks.Values)
        {
            Assert.All(walk, p => Assert.True(DistanceToLoop(loop, p) < 1e-3f, $"{p} is off the loop"));
            // Straight steps are as long as the pace; one that turns a corner is shorter.
            Assert.All(walk.Zip(walk.Skip(1)), s => Assert.InRange(Distance(s.First, s.Second), step * 0.5f, step * 1.001f));
        }
        // They start spread round the loop, not on top of each other.
        var starts = walks.Values.Select(w => w[0]).ToArray();
        // Skipping i + 1 starts compares each pair once and no bot with itself.
        Assert.All(starts.SelectMany((a, i) => starts.Skip(i + 1).Select(b => Distance(a, b))), d => Assert.True(d > 10, $"two bots start {d} m apart"));

        // The bot list repeated three times, so the bots must speak in list order, round after
        // round.
        Assert.Equal([.. Enumerable.Range(0, 3).SelectMany(_ => bots)], said.Select(s => s.From));
        foreach (var bot in bots)
        {
            var lines = said.Where(s => s.From == bot).Select(s => s.Text).ToArray();
            // A bot's three lines come in a fixed order: plain text, a text containing an item
            // link, and a line that is nothing but a quad tag, hence the anchors in the last
            // pattern.
            Assert.DoesNotContain('<', lines[0]);
            Assert.Matches(new Regex("<a href=item:\\d+>\\[[^<]+\\]</a>"), lines[1]);
            Assert.Matches(new Regex("^<quad name=\\d+ size=\\d+ width=1 frame=[3-9],0\\.\\d+/>$"), lines[2]);
        }

        // A connection that has not logged in hears none of it.
        stranger.Send(0, GameProtocol.Echo, Encoding.UTF8.GetBytes("probe"));
        // Frames on one connection arrive in order, so anything sent to the stranger earlier would
        // be read here before the echo.
        Assert.Equal(GameProtocol.Echo, stranger.Read().ProtoId);
    }

    /// <summary>
    /// Distance 0 is the corner (-16, -4) and the first side runs 32 along X, with 16 as its
    /// middle. A negative distance goes back along the last side, whose direction from that corner
    /// is (-10, 34) with length about 35.44, so -16 lands near (-20.51, 11.35).
    /// </summary>
    public static TheoryData<float, float, float> LoopPoints => new()
    {
        { 0, -16, -4 },
        { 32, 16, -4 },
        { 16, 0, -4 },
        { -16, -16 - 10 * 16 / MathF.Sqrt(10 * 10 + 34 * 34), -4 + 34 * 16 / MathF.Sqrt(10 * 10 + 34 * 34) },
    };

    [Theory]
    [MemberData(nameof(LoopPoints))]
    public void TheLoopIsWalkedFromItsFirstPointAndWrapsBothWays(float distance, float x, float z)
    {
        var loop = BotLoop.Sample;
        // Whole laps must not change the point; two laps back makes the distance negative.
        foreach (var turns in (int[])[0, 1, -2])
        {
            var (px, pz) = loop.At(distance + turns * loop.Length);
            Assert.Equal(x, px, 0.01f);
            Assert.Equal(z, pz, 0.01f);
        }
    }

    /// <summary>
    /// The last column is the setting the message must open with. The third row has a full table
    /// and fails on the repeated name; the last has no bots and fails on the tick of zero.
    /// </summary>
    public static TheoryData<string[], int, string, string> BadGameOptions => new()
    {
        { ["Lina"], 500, "", "Game.SocketXorTable" },
        { ["Lina"], 500, "00ff", "Game.SocketXorTable" },
        { ["Lina", "Lina"], 500, Convert.ToHexStringLower(CodeTable), "Game.Bots" },
        { [], 0, "", "Game.BotTickMilliseconds" },
    };

    [Theory]
    [MemberData(nameof(BadGameOptions))]
    public void GameOptionsOfTheWrongFormAreRefusedNamingTheSetting(string[] bots, int tick, string table, string setting)
    {
        var options = DevServiceOptions.Development with { Game = new GameOptions { Bots = [.. bots], BotTickMilliseconds = tick, SocketXorTable = table } };
        var message = Assert.Throws<ArgumentException>(options.Validate).Message;
        Assert.StartsWith(setting + ":", message);
        // The message must not give the table away, which matters for the row that passes the full
        // one.
        Assert.DoesNotContain(Convert.ToHexStringLower(CodeTable), message);
    }

    private static (string Name, float X, float Z) ReadMove(byte[] body)
    {
        var input = new CodedInputStream(body);
        // A coordinate absent from the body stays NaN, which fails the distance check instead of
        // passing for 0.
        var (name, x, z) = ("", float.NaN, float.NaN);
        // ReadTag returns 0 at the end of the input. Unknown fields have to be skipped, or the
        // next tag would be read from the middle of a value.
        for (uint tag; (tag = input.ReadTag()) != 0;)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: name = input.ReadString(); break;
                case 2: x = input.ReadFloat(); break;
                case 3: z = input.ReadFloat(); break;
                default: input.SkipLastField(); break;
            }
        }
        return (name, x, z);
    }

    private static (string From, string Text) ReadChat(byte[] body)
    {
        var input = new CodedInputStream(body);
        // Without a key field the index stays -1, and decoding any text throws.
        var (from, key, sealedText) = ("", -1, Array.Empty<byte>());
        for (uint tag; (tag = input.ReadTag()) != 0;)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 2: from = input.ReadString(); break;
                case 3: key = (int)input.ReadUInt32(); break;
                case 4: sealedText = input.ReadBytes().ToByteArray(); break;
                default: input.SkipLastField(); break;
            }
        }
        // One table byte, picked by the key, covers the whole text; applying the same XOR again
        // restores it.
        return (from, Encoding.UTF8.GetString([.. sealedText.Select(b => (byte)(b ^ CodeTable[key]))]));
    }

    private static float DistanceToLoop(BotLoop loop, (float X, float Z) p)
    {
        var points = loop.Points;
        // The remainder joins the last point to the first, so the closing side is measured too.
        return Enumerable.Range(0, points.Count).Min(i => DistanceToSegment(p, points[i], points[(i + 1) % points.Count]));
    }

    private static float DistanceToSegment((float X, float Z) p, (float X, float Z) a, (float X, float Z) b)
    {
        var (dx, dz) = (b.X - a.X, b.Z - a.Z);
        // Projects p on the line and clamps to the segment's ends. For a = (0, 0), b = (10, 0) and
        // p = (13, 4), t is 1.3, clamped to 1, so the distance is taken from (10, 0) and is 5. The
        // two ends must differ, as equal ones divide zero by zero.
        var t = Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / (dx * dx + dz * dz), 0, 1);
        return Distance(p, (a.X + dx * t, a.Z + dz * t));
    }

    private static float Distance((float X, float Z) a, (float X, float Z) b) => MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
}
