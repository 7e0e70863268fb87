/*
 * Checks functions registered on a LuaState by hand, without exposed types. Such a function reads
 * its arguments by position from 1, pushes its results and returns how many it pushed. An
 * exception thrown in it becomes a Lua error, which pcall can catch or DoString passes on as a
 * ScriptException.
 */
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

public class CallbackTests
{
    [Fact]
    public void CSharpFunctionReturnsValues()
    {
        using var lua = new LuaState();
        lua.Register("twice", l =>
        {
            l.PushNumber(l.ToNumber(1) * 2);
            l.PushString("done");
            return 2;
        });
        Assert.Equal(new object?[] { 8.0, "done" }, lua.DoString("return twice(4)"));
    }

    [Fact]
    public void ExceptionReachesLuaAsCatchableError()
    {
        using var lua = new LuaState();
        lua.Register("explode", l => throw new InvalidOperationException("engine refused: " + l.ToString(1)));
        lua.Register("noop", l => 0);

        // Calling noop after each failure checks that an error is not raised again by the next
        // call. explode stands on the fourth line of the chunk, which the message must name.
        object?[] results = lua.DoString("""
            local failures = 0
            local message
            for i = 1, 500 do
              local ok, err = pcall(function() explode("door") end)
              if not ok then failures = failures + 1; message = err end
              noop()
            end
            return failures, message
            """, "caller");

        Assert.Equal(500L, results[0]);
        Assert.Contains("engine refused: door", (string)results[1]!);
        Assert.StartsWith("[string \"caller\"]:4:", (string)results[1]!);
    }

    [Fact]
    public void UncaughtExceptionSurfacesAsScriptException()
    {
        using var lua = new LuaState();
        lua.Register("explode", _ => throw new ArgumentException("no such door"));
        var e = Assert.Throws<ScriptException>(() => lua.DoString("local x = 1\nexplode()"));
        Assert.Contains("no such door", e.Message);
    }
}
