/*
 * Checks GameUtils.AuthCode in both directions: true as the second argument encodes, false
 * decodes. The time is passed in as an argument, so a fixed value makes the output repeatable and
 * lets one test compare it with a literal. Failures come back as empty text, and a missing key or
 * broken Base64 is also logged, so callers get no exception.
 */
using KernoEngine.Core;

namespace Prismel.Tests.Scripting;

public sealed class AuthCodeTests
{
    const string Key = "kerno-test-key";
    const long Now = 1700000000;

    [Fact]
    public void EncodingMatchesAnIndependentImplementation() =>
        Assert.Equal(
            "0061wo7DvhAFw7XDuMKwwrPCrCrDv8OdwqjCpjbDrsKkXcObwrQrwolRKcKow4jCrcKQM8K1fgTCl8O2wpYoMsOmKiJjbsOaw4TCvMOhw4Qew4wyLk59DWc5w6cZS8Okw5EBL8KZ",
            GameUtils.AuthCode("hello world/路径 a+b", true, Key, 3600, Now));

    /// <summary>
    /// The code must not contain =, / or +. Decoding is given 0 and a later time than encoding was,
    /// and the text still comes back.
    /// </summary>
    [Theory]
    [InlineData("hello world/路径 a+b")]
    [InlineData("{\"uid\":12,\"name\":\"Ngọc Ánh\"}")]
    [InlineData("")]
    [InlineData("😀 emoji & symbols @#%$^`~*()_-.")]
    public void DecodingRestoresTheText(string text)
    {
        var code = GameUtils.AuthCode(text, true, Key, 3600, Now);

        Assert.DoesNotContain('=', code);
        Assert.DoesNotContain('/', code);
        Assert.DoesNotContain('+', code);
        Assert.Equal(text, GameUtils.AuthCode(code, false, Key, 0, Now + 99999));
    }

    /// <summary>
    /// Decoding returns a text unchanged when it is as short as 15 characters or contains a double
    /// quote.
    /// </summary>
    [Theory]
    [InlineData("fifteen chars!!")]
    [InlineData("a \"quoted\" text that is long enough")]
    public void ShortOrQuotedTextsPassThroughDecoding(string text) =>
        Assert.Equal(text, GameUtils.AuthCode(text, false, Key, 0, Now));

    [Fact]
    public void AlteredPrefixOrWrongKeyFailsTheCheck()
    {
        var code = GameUtils.AuthCode("secret message", true, Key, 3600, Now);
        // Picks a replacement that is sure to differ from the first character, whatever the
        // encoder produced.
        var altered = (code[0] == 'a' ? 'b' : 'a') + code[1..];

        Assert.Equal("", GameUtils.AuthCode(altered, false, Key, 0, Now));
        Assert.Equal("", GameUtils.AuthCode(code, false, "another key", 0, Now));
    }

    [Theory]
    [InlineData("a text", true)]
    [InlineData("a text long enough to be decoded", false)]
    public void AMissingKeyIsLoggedAndGivesEmptyText(string text, bool isCode)
    {
        using var log = new LogCapture("Kerno.AuthCode: no key");

        Assert.Equal("", GameUtils.AuthCode(text, isCode, null, 60, Now));
        Assert.Equal(LogType.Error, Assert.Single(log.Lines).Type);
    }

    [Fact]
    public void BrokenBase64IsLoggedAndGivesEmptyText()
    {
        using var log = new LogCapture("Kerno.AuthCode:");
        // Four characters stand in for the prefix; the asterisks after it are outside the Base64
        // alphabet. The logged line must end with the whole input on a line of its own.
        var broken = "abcd" + "not*base64*at*all*";

        Assert.Equal("", GameUtils.AuthCode(broken, false, Key, 0, Now));
        Assert.Contains(log.Lines, l => l.Text.EndsWith("\n" + broken, StringComparison.Ordinal));
    }

    [Fact]
    public void EncodingsAtDifferentTimesDifferInTheirFirstFourCharacters()
    {
        // One second apart, with the other arguments the same, is enough to change the prefix.
        var a = GameUtils.AuthCode("same text", true, Key, 60, Now);
        var b = GameUtils.AuthCode("same text", true, Key, 60, Now + 1);

        Assert.NotEqual(a[..4], b[..4]);
    }
}
