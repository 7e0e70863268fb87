/*
 * Checks the limits a LuaState puts on scripts. One group covers what a script can reach: binary
 * chunks, process and library loading, and the debug library. The other covers CallTimeLimit,
 * which ends a chunk or function call that runs too long with a ScriptException and leaves the
 * state usable.
 */
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

/// <summary>What the scripts cannot do: load precompiled chunks, start programs, load native libraries, run for ever.</summary>
public class ScriptSafetyTests
{
    [Fact]
    public void PrecompiledChunkIsNotRun()
    {
        using var lua = new LuaState();
        byte[]? dumped = null;
        // Copies the dumped function out to C# as raw bytes; returning 0 tells Lua that the
        // callback has no results.
        lua.Register("keep", l =>
        {
            dumped = l.ToBuffer(1);
            return 0;
        });
        lua.DoString("keep(string.dump(function() return 'ran' end))");

        var e = Assert.Throws<ScriptException>(() => lua.DoBytes(dumped!, "Packed"));

        Assert.Contains("attempt to load a binary chunk", e.Message);
    }

    [Theory]
    [InlineData(false, "nil nil nil nil nil")]
    [InlineData(true, "nil nil nil table table")]
    public void ProgramsAndNativeLibrariesAreOutOfReach(bool debugLibrary, string expected)
    {
        using var lua = new LuaState(debugLibrary);

        // type() turns a missing function into the text 'nil', so the five probes join into one
        // string. Only the last two depend on debugLibrary. The lpeg match yields 2, the position
        // just after the matched 'a'.
        object?[] r = lua.DoString("""
            return table.concat({ type(os.execute), type(io.popen), type(package.loadlib), type(debug), type(package.loaded.debug) }, ' '),
              type(io.open), type(os.getenv), require('lpeg').match(require('lpeg').P('a'), 'a')
            """);

        Assert.Equal(new object?[] { expected, "function", "function", 2L }, r);
    }

    [Theory]
    [InlineData("while true do end", "script chunk 'Spin' ran longer than 0.1 s and was ended (stopped at [string \"Spin\"]:1)")]
    [InlineData("repeat local ok = pcall(function() while true do end end) until false", "script chunk 'Spin' ran longer than 0.1 s and was ended")]
    public void EndlessChunkIsEnded(string code, string message)
    {
        using var lua = new LuaState { CallTimeLimit = TimeSpan.FromSeconds(0.1) };

        var e = Assert.Throws<ScriptException>(() => lua.DoString(code, "Spin"));

        Assert.StartsWith(message, e.Message);
        // The same state must still run code after a chunk was cut off.
        Assert.Equal(new object?[] { 2L }, lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void EndlessFrameCallIsEndedAndTheNextFrameRuns()
    {
        using var lua = new LuaState { CallTimeLimit = TimeSpan.FromSeconds(0.1) };
        lua.DoString("""
            frames = 0
            function LaunchUpdate()
              frames = frames + 1
              if frames == 2 then while true do end end
            end
            """, "Launch");
        using LuaFunctionRef update = lua.GetFunction("LaunchUpdate")!;

        update.Call();
        var e = Assert.Throws<ScriptException>(() => update.Call());
        update.Call();

        Assert.Equal("script function 'LaunchUpdate' ran longer than 0.1 s and was ended (stopped at [string \"Launch\"]:4)", e.Message);
        Assert.Equal(3L, lua.Globals["frames"]);
    }

    [Fact]
    public void WithoutLimitCallsAreLeftAlone()
    {
        using var lua = new LuaState { CallTimeLimit = TimeSpan.FromSeconds(0.05) };
        // Sets a limit first and then clears it, so the 0.3 s loop, six times the old limit, shows
        // that null really removes it.
        lua.CallTimeLimit = null;

        object?[] r = lua.DoString("local t = os.clock() while os.clock() - t < 0.3 do end return 'done'");

        Assert.Equal(new object?[] { "done" }, r);
    }
}
