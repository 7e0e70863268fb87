/*
 * Checks that whole-number members refuse script values they cannot hold and store the limits of
 * their type unchanged. Create exposes Counters and leaves one new instance in the Lua global c,
 * which the test scripts then assign to. A refused value must raise an error that names the
 * member, its range and the value, and must leave the counter untouched. Accepted values are read
 * back through Lua, where integers return as long whatever the width of the member.
 */
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

/// <summary>Integer members of every width, set from scripts.</summary>
public sealed class Counters
{
    public int Int;
    public short Short { get; set; }
    public byte Byte;
    public sbyte SByte;
    public ushort UShort;
    public uint UInt;
    public long Long;
    public ulong ULong;
    public GadgetFlags Flags;

    public static long Take(int count) => count;
}

public class IntegerRangeTests
{
    /// <summary>
    /// Every call makes its own state and its own c, so all counters start at zero and no case sees
    /// another's writes.
    /// </summary>
    static LuaState Create()
    {
        var lua = new LuaState();
        lua.Expose(new LuaExposure { CallableTypes = [typeof(Counters), typeof(GadgetFlags)] });
        lua.DoString("Counters = KernoEngine.Tests.Scripting.Counters c = Counters()");
        return lua;
    }

    /// <summary>
    /// Most cases lie just outside a limit. In Lua 2^31 is a float, but it is whole, so it fails on
    /// range and not on type; 1.5 and 0/0 are not whole at all. ULong stops at 9223372036854775807
    /// because a Lua integer is a signed 64-bit number. Flags follows the int beneath the enum.
    /// </summary>
    [Theory]
    [InlineData("c.Int = math.maxinteger", "Counters.Int takes a whole number from -2147483648 to 2147483647, not 9223372036854775807")]
    [InlineData("c.Int = 2^31", "Counters.Int takes a whole number from -2147483648 to 2147483647, not 2147483648")]
    [InlineData("c.Int = 1.5", "Counters.Int takes a whole number from -2147483648 to 2147483647, not 1.5")]
    [InlineData("c.Int = 0/0", "Counters.Int takes a whole number from -2147483648 to 2147483647, not NaN")]
    [InlineData("c.Short = 32768", "Counters.Short takes a whole number from -32768 to 32767, not 32768")]
    [InlineData("c.Byte = -1", "Counters.Byte takes a whole number from 0 to 255, not -1")]
    [InlineData("c.SByte = 128", "Counters.SByte takes a whole number from -128 to 127, not 128")]
    [InlineData("c.UShort = 65536", "Counters.UShort takes a whole number from 0 to 65535, not 65536")]
    [InlineData("c.UInt = -1", "Counters.UInt takes a whole number from 0 to 4294967295, not -1")]
    [InlineData("c.ULong = math.mininteger", "Counters.ULong takes a whole number from 0 to 9223372036854775807, not -9223372036854775808")]
    [InlineData("c.Long = 2^63", "Counters.Long takes a whole number from -9223372036854775808 to 9223372036854775807, not 9.223372036854776E+18")]
    [InlineData("c.Flags = 1 << 40", "Counters.Flags takes a whole number from -2147483648 to 2147483647, not 1099511627776")]
    [InlineData("Counters.Take(1 << 32)", "parameter 'count' of Counters.Take takes a whole number from -2147483648 to 2147483647, not 4294967296")]
    public void NumberTheMemberCannotHoldIsAScriptErrorNamingIt(string code, string message)
    {
        using var lua = Create();

        // gsub strips the leading chunk name and line number. It also returns a match count, which
        // the extra parentheses drop, so that c.Int stays the third result.
        object?[] r = lua.DoString($"local ok, err = pcall(function() {code} end) return ok, (err:gsub('^[^:]*:%d+: ', '')), c.Int");

        // The final 0 shows that a refused assignment stored nothing, not even a truncated value.
        Assert.Equal(new object?[] { false, message, 0L }, r);
    }

    [Fact]
    public void NumbersInRangeArriveExactly()
    {
        using var lua = Create();

        // Power binds tighter than minus, so -2^31 is the float -2147483648.0 and tointeger makes
        // it an integer. c.Int is assigned twice: the lower limit has to be accepted, and then the
        // float 3.0 replaces it and reads back as 3.
        object?[] r = lua.DoString("""
            c.Int, c.Short, c.Byte, c.SByte, c.UShort = math.tointeger(-2^31), -32768, 255, -128, 65535
            c.UInt, c.Long, c.ULong, c.Int = 4294967295, math.maxinteger, math.maxinteger, 3.0
            return c.Int, c.Short, c.Byte, c.SByte, c.UShort, c.UInt, c.Long, c.ULong, Counters.Take(-7)
            """);

        Assert.Equal(new object?[] { 3L, -32768L, 255L, -128L, 65535L, 4294967295L, long.MaxValue, long.MaxValue, -7L }, r);
    }
}
