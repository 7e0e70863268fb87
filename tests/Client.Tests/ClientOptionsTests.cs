/*
 * Checks how ClientOptions.Parse turns command-line arguments into options or a refusal. An
 * accepted line gives options and a null error; a refused one gives null options and a message,
 * which the tests compare because it is what the user reads. Nothing is started and no state is
 * shared, so each case stands alone.
 */
namespace KernoClient.Tests;

public sealed class ClientOptionsTests
{
    /// <summary>
    /// Covers the highest port, 65535, and an IPv6 host, whose brackets keep its own colons apart
    /// from the port's and are dropped from the result.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7100", "127.0.0.1", 7100)]
    [InlineData("game.example:65535", "game.example", 65535)]
    [InlineData("[::1]:5200", "::1", 5200)]
    public void AGameServerAddress_IsHostAndPort(string text, string host, int port)
    {
        var options = ClientOptions.Parse(["--game-server", text], out var error);

        Assert.Null(error);
        Assert.Equal(new ServerAddress(host, port), options!.GameServer);
    }

    /// <summary>
    /// One case for each way to fail: no port, no host, a port just below and just above the range,
    /// a port that is not a number, and a host with spaces.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData(":5200")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:65536")]
    [InlineData("127.0.0.1:52x0")]
    [InlineData("not a host:5200")]
    public void AMalformedGameServerAddress_IsRefusedNamingIt(string text)
    {
        Assert.Null(ClientOptions.Parse(["--game-server", text], out var error));
        Assert.Equal($"--game-server needs HOST:PORT with a port from 1 to 65535, not '{text}'", error);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    [InlineData("5")]
    [InlineData("14")]
    public void AKnownMarket_BecomesTheChannelSwitch(string market)
    {
        var options = ClientOptions.Parse(["--market", market], out _);

        // The market is kept as the text typed and is the only switch set.
        Assert.Equal([("ChannelStatus", market)], options!.Switches);
    }

    /// <summary>
    /// "+14" would parse as the number 14, so this case keeps the check stricter than a plain
    /// integer parse.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("4")]
    [InlineData("99")]
    [InlineData("998")]
    [InlineData("+14")]
    [InlineData("english")]
    public void AnUnknownMarket_IsRefused(string market)
    {
        Assert.Null(ClientOptions.Parse(["--market", market], out var error));
        // Stops at the first market's bracket, so adding a market to the list does not break this
        // test.
        Assert.StartsWith($"--market '{market}' is not a known market; known markets: 1 (", error);
    }

    [Fact]
    public void TheVoiceDemosFiles_AreTakenAndAFileOptionWithoutAValueIsRefused()
    {
        var options = ClientOptions.Parse(["--demo", "voice", "--voice-in", "in.wav", "--voice-out", "out.wav"], out var error);

        Assert.Null(error);
        Assert.Equal(("voice", "in.wav", "out.wav"), (options!.Demo, options.VoiceIn, options.VoiceOut));
        Assert.Null(ClientOptions.Parse(["--voice-out"], out error));
        Assert.Equal("--voice-out needs a value", error);
    }

    [Theory]
    [InlineData("--autoplay --shots shots", null)]
    [InlineData("--shots shots", "--shots goes with --autoplay")]
    [InlineData("--autoplay --demo ui", "--autoplay plays the game, not a demo")]
    public void TheAutoplayOptions_GoWithTheGame(string line, string? refusal)
    {
        var options = ClientOptions.Parse(line.Split(' '), out var error);

        Assert.Equal(refusal, error);
        // Options are read only for the accepted line, since a refusal leaves none.
        if (refusal is null) Assert.Equal((true, "shots"), (options!.Autoplay, options.ShotsFolder));
    }
}
