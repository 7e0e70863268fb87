/*
 * Runs scripts that call throwing members of Gadget and checks what each side sees. Inside pcall
 * or a coroutine the failure is an ordinary Lua error carrying the exception's message; uncaught,
 * it leaves DoString as a ScriptException. Later calls on the same state must still work.
 */
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

/// <summary>A C# exception in an exposed member becomes a Lua error once the call has returned to Lua.</summary>
public class CallFailureTests
{
    /// <summary>
    /// The nested case also expects the chunk name and line before the message; the name comes from
    /// the "calls" argument passed to DoString.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "return pcall(Gadget.Break, 'called by pcall')", "called by pcall" },
        { "return pcall(function() Gadget.Break('nested') end)", "[string \"calls\"]:1: nested" },
        { "return pcall(function() return g.Broken end)", "broken getter" },
        { "return coroutine.resume(coroutine.create(function() HotPath.Add(1, 2) Gadget.Break('in a coroutine') end))", "in a coroutine" },
        { "return pcall(function() local c <close> = setmetatable({}, { __close = function() closed = true end }) Gadget.Break('closing') end)", "closing" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailureIsACatchableLuaErrorWithTheMessage(string code, string message)
    {
        using LuaState lua = ScriptHost.Create(l => l.Globals["g"] = new Gadget());
        object?[] r = lua.DoString(code, "calls");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // Only the case with a <close> variable sets closed, through its __close handler. In the
        // others the global is nil, so the comparison gives false.
        Assert.Equal(code.Contains("<close>"), lua.DoString("return closed == true")[0]);
    }

    [Fact]
    public void FailuresLeaveTheStackOfLaterCallsIntact()
    {
        using LuaState lua = ScriptHost.Create();
        object?[] r = lua.DoString("""
            local failures, sum = 0, 0
            for i = 1, 300 do
              if not pcall(Gadget.Describe, true) then failures = failures + 1 end
              if not pcall(Gadget.Break, 'again') then failures = failures + 1 end
              sum = sum + HotPath.Add(i, 0)
            end
            return failures, sum, select('#', HotPath.Add(1, 2))
            """);
        // Two failures in each of 300 rounds make 600, and 1 + 2 + ... + 300 = 45150. The final 1
        // shows that a call after them returns a single value, with nothing left over on the
        // stack.
        Assert.Equal(new object?[] { 600L, 45150.0, 1L }, r);
    }

    [Fact]
    public void UncaughtFailureReachesTheHostWithTheTraceback()
    {
        using LuaState lua = ScriptHost.Create();
        var e = Assert.Throws<ScriptException>(() => lua.DoString("local function deep() Gadget.Break('host sees this') end\ndeep()", "host"));
        Assert.Contains("host sees this", e.Message);
        Assert.Contains("deep", e.LuaTraceback);
        Assert.Equal(3.0, lua.DoString("return HotPath.Add(1, 2)")[0]);
    }
}
