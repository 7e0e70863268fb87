/*
 * Checks the helpers that GameUtils offers to code and Lua scripts: a small JSON reader, hashes
 * and Base64, WAV and PCM conversion, and clip building. The tests call static methods and compare
 * exact bytes or text; only the script cases need a Lua state. Bad input is expected to give empty
 * results, with a logged cause for bad WAV rates, instead of an exception.
 */
using System.Buffers.Binary;
using System.Text;
using KernoEngine.Audio;
using KernoEngine.Scripting;

namespace Prismel.Tests.Scripting;

public sealed class GameUtilsTests
{
    /// <summary>
    /// The reader searches the text and does not follow the structure: the first match wins even
    /// inside a nested object, and a space before the colon prevents a match. Numbers and unclosed
    /// strings give empty text, \/ is unescaped, and the opening quote keeps "xa" from matching a.
    /// </summary>
    [Theory]
    [InlineData("url", """{"url":"https:\/\/a.example\/x"}""", "https://a.example/x")]
    [InlineData("n", """{"n":5}""", "")]
    [InlineData("n", """{"n" : "5"}""", "")]
    [InlineData("a", """{"b":{"a":"inner"},"a":"outer"}""", "inner")]
    [InlineData("a", """{"a":"never closed""", "")]
    [InlineData("missing", """{"a":"1"}""", "")]
    [InlineData("a", """{"xa":"1","a":"2"}""", "2")]
    public void JsonReaderFindsQuotedStringValuesOnly(string member, string json, string expected) =>
        Assert.Equal(expected, GameUtils.GetJson(member, json));

    [Fact]
    public void JsonReaderAnswersEmptyForAbsentText() => Assert.Equal("", GameUtils.GetJson("a", null));

    [Fact]
    public void HashesMatchPublishedVectors()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", GameUtils.GetSHA256("abc"));
        Assert.Equal("f7bc83f430538424b13298e6aa6fb143ef4d59a14946175997479dbc2d1a3cd8",
            GameUtils.GetStrX2(GameUtils.GetHMACSHA256(GameUtils.GetStrByte("The quick brown fox jumps over the lazy dog"), GameUtils.GetStrByte("key"))));
        // Two lower-case digits for each byte, so leading zeros are kept.
        Assert.Equal("0a00ff", GameUtils.GetStrX2([0x0a, 0x00, 0xff]));
        Assert.Equal("5Lit5paH", GameUtils.GetBase64(GameUtils.GetStrByte("中文")));
        Assert.Equal("中文", Encoding.UTF8.GetString(GameUtils.GetBase64_Byte("5Lit5paH")));
    }

    [Fact]
    public void WavAtHalfTheRateKeepsEveryOtherSample()
    {
        var data = Enumerable.Range(0, 10).Select(i => i / 10f).ToArray();

        var wav = GameUtils.GetWav(data, 8000, 16000);

        // Going from 16000 to 8000 takes every second of 10 values: five 16-bit samples, 10 bytes
        // after a 44-byte header. The size at offset 4 leaves out the first 8 bytes, hence 36 +
        // 10, and the byte rate at offset 28 is 8000 × 2.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(36 + 10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var samples = Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))).ToArray();
        // Values are scaled by 32767 and cut, not rounded: 0.4 gives 13106.8 and is stored as
        // 13106.
        Assert.Equal(new short[] { 0, 6553, 13106, 19660, 26213 }, samples);

        var clip = AudioClip.FromWav(wav, "check");
        Assert.Equal((1, 8000, 5), (clip.Channels, clip.Frequency, clip.Samples));
    }

    /// <summary>
    /// The last two rows fail for different reasons. 1000 values at int.MaxValue to 1 are far too
    /// large for the file's size fields, while at 1,000,000 to 1 they would need 2,000,000,000
    /// bytes, which still fits, so the tiny step between samples is the cause.
    /// </summary>
    [Theory]
    [InlineData(0, 16000, "rates must be positive")]
    [InlineData(-8000, 16000, "rates must be positive")]
    [InlineData(8000, 0, "rates must be positive")]
    [InlineData(8000, -1, "rates must be positive")]
    [InlineData(int.MaxValue, 1, "exceed a WAV file")]
    [InlineData(1_000_000, 1, "too fine a step")]
    public void WavWithRatesThatCannotMakeAFileIsEmptyAndLogged(int wavHz, int soundHz, string cause)
    {
        using var log = new LogCapture("Kerno.GameUtils.GetWav:");

        Assert.Empty(GameUtils.GetWav(new float[1000], wavHz, soundHz));
        Assert.Contains(cause, Assert.Single(log.Lines).Text);
    }

    /// <summary>
    /// Lengths are written as long because Lua integers arrive as long. In the first row four
    /// values at half the rate leave two samples, so 4 bytes follow the 44-byte header.
    /// </summary>
    public static TheoryData<string, object> ScriptCalls => new()
    {
        { "return #GameUtils.GetWav({ 0, 0.1, 0.2, 0.3 }, 8000, 16000)", 44L + 4 },
        { "return #GameUtils.GetWav({ 0, 0.1, 0.2, 0.3 }, 0, 16000)", 0L },
        { "return #GameUtils.GetWav({ 0, 0.1, 0.2, 0.3 }, 8000, -16000)", 0L },
        { "return GameUtils.AuthCode(GameUtils.AuthCode('a text', true, 'key', 60, 1700000000), false, 'key', 0, 1700000000)", "a text" },
        { "return GameUtils.AuthCode('a text', true, nil, 60, 1700000000)", "" },
        { "return GameUtils.AuthCode('0123456789abcdefghij', false, nil, 0, 1700000000)", "" },
    };

    [Theory]
    [MemberData(nameof(ScriptCalls))]
    public void ScriptsGetEmptyResultsInsteadOfErrorsForBadInput(string code, object expected)
    {
        using var lua = new LuaState();
        lua.Expose(ScriptExposure.Configuration);

        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    [Fact]
    public void PcmBytesTruncateAndConvertBack()
    {
        var bytes = GameUtils.GetClipByte([1f, -1f, 0.5f]);

        // Little-endian 16-bit values: 1 becomes 32767 (ff 7f), -1 becomes -32767 (01 80), and 0.5
        // gives 16383.5, cut to 16383 (ff 3f). Scaling by 32767 both ways brings -1 back exactly.
        Assert.Equal(new byte[] { 0xff, 0x7f, 0x01, 0x80, 0xff, 0x3f }, bytes);
        Assert.Equal(new[] { 1f, -1f, 16383 / 32767f }, GameUtils.GetFloatByByte(bytes));
        // Two bytes make one sample, and the odd third byte is dropped.
        Assert.Single(GameUtils.GetFloatByByte([0x01, 0x02, 0x03]));
    }

    [Fact]
    public void ClipCarriesTheSignalOnEveryChannelAndSlicesBack()
    {
        var clip = GameUtils.GetClip("voice", 2, 16000, [0.1f, 0.2f, 0.3f]);

        Assert.Equal((2, 16000, 3), (clip.Channels, clip.Frequency, clip.Samples));
        // The clip holds each value once for each channel, side by side: 0.1, 0.1, 0.2, 0.2, 0.3,
        // 0.3. The two numbers are a start and an exclusive end in that sequence, so 1 to 3 gives
        // 0.1 and 0.2.
        Assert.Equal(new[] { 0.1f, 0.1f, 0.2f }, GameUtils.GetClipFloats(clip, 0, 3));
        Assert.Equal(new[] { 0.1f, 0.2f }, GameUtils.GetClipFloats(clip, 1, 3));
        Assert.True(GameUtils.IsNull(null));
        Assert.False(GameUtils.IsNull(clip));
    }
}
