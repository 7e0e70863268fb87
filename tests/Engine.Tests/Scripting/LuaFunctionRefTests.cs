/*
 * Exercises LuaFunctionRef, a disposable handle that lets C# call a Lua function directly. Each
 * test loads some Lua functions into a new state, fetches handles by global name and calls them
 * through Call, CallNumber or Invoke. What the function received is read back with a second
 * script, through the global seen that record fills. Errors, the state after repeated failures and
 * memory use per call are checked as well.
 */
using KernoEngine.Scripting;
using KernoTestSupport;

namespace KernoEngine.Tests.Scripting;

public class LuaFunctionRefTests
{
    /// <summary>
    /// table.pack also stores the argument count in n, which lets a test tell a call without
    /// arguments from one that passed nil.
    /// </summary>
    const string Recorder = """
        seen = {}
        function record(...) seen = table.pack(...) end
        function add(a, b) return a + b end
        function fail(m) error("bad " .. m) end
        """;

    [Fact]
    public void CallPassesNumbersStringsAndBooleans()
    {
        using var lua = new LuaState();
        lua.DoString(Recorder);
        using LuaFunctionRef record = lua.GetFunction("record")!;

        record.Call(1.5, "two", true);
        Assert.Equal(new object?[] { 3L, 1.5, "two", true }, lua.DoString("return seen.n, seen[1], seen[2], seen[3]"));

        record.Call(7);
        // tointeger makes the check hold whether 7 reached Lua as an integer or as a float.
        Assert.Equal(new object?[] { 1L, 7L }, lua.DoString("return seen.n, math.tointeger(seen[1])"));

        record.Call();
        Assert.Equal(new object?[] { 0L }, lua.DoString("return seen.n"));
    }

    [Fact]
    public void CallNumberReturnsTheFirstResult()
    {
        using var lua = new LuaState();
        lua.DoString(Recorder);
        using LuaFunctionRef add = lua.GetFunction("add")!;
        Assert.Equal(5.5, add.CallNumber(2, 3.5));
    }

    [Fact]
    public void ErrorBecomesScriptExceptionAndLeavesTheStackBalanced()
    {
        using var lua = new LuaState();
        lua.DoString(Recorder);
        using LuaFunctionRef fail = lua.GetFunction("fail")!;
        using LuaFunctionRef add = lua.GetFunction("add")!;

        // One failure could hide a leftover stack slot; a hundred in a row would pile them up.
        for (int i = 0; i < 100; i++)
        {
            var e = Assert.Throws<ScriptException>(() => fail.Call("input"));
            Assert.Contains("bad input", e.Message);
            Assert.Contains("fail", e.LuaTraceback);
        }
        Assert.Equal(3, add.CallNumber(1, 2));
        // A chunk run afterwards must see no arguments of its own, so nothing left by the failed
        // calls has leaked into it.
        Assert.Equal(new object?[] { 0L }, lua.DoString("return select('#', ...)"));
    }

    [Fact]
    public void PerFrameCallsDoNotAllocate()
    {
        using var lua = new LuaState();
        lua.DoString(Recorder);
        using LuaFunctionRef record = lua.GetFunction("record")!;
        using LuaFunctionRef add = lua.GetFunction("add")!;
        // Mixes zero, one and three arguments, a string and a returned number, so the measurement
        // covers several call shapes.
        void Frame()
        {
            record.Call();
            record.Call(0.016);
            record.Call(1, 2.5, "tick");
            add.CallNumber(1, 2);
        }
        // Runs once before measuring, so that first-use costs such as JIT compilation are not
        // counted against the loop.
        Frame();

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 1000; i++)
                Frame();
        }));
    }

    [Fact]
    public void InvokeReturnsEveryResult()
    {
        using var lua = new LuaState();
        lua.DoString("function pair(a, b) return b, a end");
        using LuaFunctionRef pair = lua.GetFunction("pair")!;
        // pair swaps its arguments, so the order of the results is checked too, and the int 2
        // comes back as a long.
        Assert.Equal(new object?[] { "x", 2L }, pair.Invoke(2, "x"));
    }
}
