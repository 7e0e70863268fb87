/*
 * Runs the content scripts' message codecs in a Lua state and checks that encoded bodies decode to
 * the same values. The constructor exposes the engine, sets the module source and only then
 * requires the two modules, since require needs that source. They are kept as Lua globals for the
 * tests, which pass their inputs in as globals too.
 */
using KernoTestSupport;
using KernoEngine.Scripting;

namespace Prismel.Tests.Scripting.SampleNet;

/// <summary>The net module's body codecs, run from the content scripts in a state exposed as the core's.</summary>
[Collection(StaticState.Name)]
public sealed class NetMessagesTests : IDisposable
{
    readonly LuaState _lua = new();

    public NetMessagesTests()
    {
        _lua.Expose(ScriptExposure.Configuration);
        _lua.SetModuleSource(ContentModules.Read);
        _lua.DoString("Protocol = require 'net/Protocol' Messages = require 'net/Messages' Messages.Register()");
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("hello everyone")]
    [InlineData("你好，旅人 ⚔")]
    [InlineData("")]
    public void AChatBody_ComesBackWithItsText_AndCarriesItScrambled(string text)
    {
        _lua.Globals["TEXT"] = text;

        // The true passed to find asks for a plain search, so characters in the text are not read
        // as a Lua pattern.
        var result = _lua.DoString("""
            local body = Messages.Chat(7, "traveller", TEXT)
            local seq, from, back = Messages.ReadChat(body)
            return seq, from, back, TEXT ~= "" and body:find(TEXT, 1, true) ~= nil
            """);

        Assert.Equal(new object?[] { 7L, "traveller", text, false }, result);
    }

    [Fact]
    public void AnEchoBody_ComesBackWithItsSequenceAndText()
    {
        // 4000000000 is above the signed 32-bit maximum of 2147483647, so a signed 32-bit sequence
        // field would bring it back negative.
        var result = _lua.DoString("return Messages.ReadEcho(Messages.Echo(4000000000, 'still there?'))");

        Assert.Equal(new object?[] { 4000000000L, "still there?" }, result);
    }

    /// <summary>
    /// The second row reads as 1 * 4294967296 + 2 = 4294967298, which only big-endian order gives;
    /// eight FF bytes give -1 because the value is signed.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 00 00 00 00 00", "0")]
    [InlineData("00 00 00 01 00 00 00 02", "4294967298")]
    [InlineData("FF FF FF FF FF FF FF FF", "-1")]
    [InlineData("00 00 00 00 00 00 02", "error: a serial body has 8 bytes, not 7")]
    [InlineData("", "error: a serial body has 8 bytes, not 0")]
    public void ASerialBody_IsReadBigEndian_AndAWrongLengthIsNamed(string hex, string expected)
    {
        _lua.Globals["BODY"] = Convert.FromHexString(hex.Replace(" ", ""));

        // An error raised in Lua starts with its position, such as "net/Protocol:14: ". The
        // pattern strips that, so the expected text does not depend on line numbers.
        var result = _lua.DoString("""
            local ok, value = pcall(Protocol.ReadSerial, BODY)
            if ok then return tostring(value) end
            return "error: " .. value:gsub("^[^:]*:%d+: ", "")
            """);

        Assert.Equal(expected, result[0]);
    }
}
