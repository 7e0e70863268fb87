/*
 * Covers the basic contract of LuaState: running chunks, reporting errors, separate environments
 * and loading modules. DoString is the common entry; it returns every result of the chunk as an
 * object array, or throws a ScriptException when the chunk fails to compile or run. The later
 * tests install a module source, a callback that answers require with bytes or null, and check how
 * it replaces Lua's own search on disk. Each test owns its state and disposes it at the end.
 */
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

public class LuaStateTests
{
    [Fact]
    public void ChunkRunsAndReturnsItsValues()
    {
        using var lua = new LuaState();
        // Integers arrive as long and floats as double, and the trailing nil keeps its place as a
        // null element.
        object?[] results = lua.DoString("return 1 + 2, 2.5, 'héllo', true, nil");
        Assert.Equal(new object?[] { 3L, 2.5, "héllo", true, null }, results);
    }

    [Fact]
    public void SystemLpegSharesTheRuntime()
    {
        using var lua = new LuaState();
        // The pattern captures one or more digits from the start of the text: "2024ab" gives
        // "2024", and "ab" does not match, so it gives nil.
        object?[] results = lua.DoString("""
            local lpeg = require "lpeg"
            local digits = lpeg.C(lpeg.R("09") ^ 1)
            return lpeg.match(digits, "2024ab"), lpeg.match(digits, "ab")
            """);
        Assert.Equal(new object?[] { "2024", null }, results);
    }

    [Fact]
    public void RuntimeErrorCarriesMessageAndTraceback()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<ScriptException>(() => lua.DoString("local function inner() error('boom') end\ninner()", "probe"));
        Assert.Contains("boom", e.Message);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("stack traceback", e.LuaTraceback);
        // The state has to stay usable after an error.
        Assert.Equal(new object?[] { 1L }, lua.DoString("return 1"));
    }

    [Fact]
    public void SyntaxErrorNamesTheChunk()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<ScriptException>(() => lua.DoString("return +", "Broken"));
        Assert.Contains("Broken", e.Message);
    }

    [Fact]
    public void EnvironmentTableReceivesTheChunksGlobals()
    {
        using var lua = new LuaState();
        using LuaTable env = lua.NewTable();
        using LuaTable meta = lua.NewTable();
        // Reads that miss in env fall through to the real globals, which is how the chunk finds
        // select. Writes have no such fallback and stay in env.
        meta["__index"] = lua.Globals;
        env.SetMetatable(meta);

        // select('#', 1, 2) counts two arguments, so answer is 42.
        lua.DoString("answer = 40 + select('#', 1, 2)", "env", env);

        Assert.Equal(42L, env["answer"]);
        Assert.Null(lua.Globals["answer"]);
    }

    [Fact]
    public void ModuleSourceServesRequireByExactName()
    {
        using var lua = new LuaState();
        var asked = new List<string>();
        lua.SetModuleSource(name =>
        {
            asked.Add(name);
            // Shows the three possible answers: bytes are the module's source, an exception
            // becomes a Lua error carrying its message, and null means there is no such module.
            return name switch
            {
                "Config/Items" => "return { sword = 3 }"u8.ToArray(),
                "Broken" => throw new FileNotFoundException("NotFind: Assets/Script/Lua/Broken.bytes"),
                _ => null,
            };
        });

        object?[] results = lua.DoString("""
            local items = require "Config/Items"
            local okMissing, missing = pcall(require, "Nowhere")
            local okBroken, broken = pcall(require, "Broken")
            return items.sword, okMissing, missing, okBroken, broken
            """);

        Assert.Equal(3L, results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("no module 'Nowhere'", (string)results[2]!);
        Assert.Equal(false, results[3]);
        Assert.Contains("NotFind: Assets/Script/Lua/Broken.bytes", (string)results[4]!);
        // Names arrive unchanged, slash included, and each is asked for once, in the order of the
        // require calls.
        Assert.Equal(["Config/Items", "Nowhere", "Broken"], asked);
    }

    [Fact]
    public void ModuleSourceReplacesLuaDiskSearchersAndKeepsTheNativeModules()
    {
        using var lua = new LuaState();
        // A random name keeps the file from clashing with a real module or with another run.
        string name = "beside_" + Guid.NewGuid().ToString("N")[..8];
        string file = Path.Combine(Directory.GetCurrentDirectory(), name + ".lua");
        File.WriteAllText(file, "return 'from disk'");
        try
        {
            // Proves that the disk search finds the file at first; otherwise the failure expected
            // later would show nothing.
            Assert.Equal("from disk", lua.DoString($"return require '{name}'")[0]);
            // require caches by name, so without this the later call would return the loaded value
            // and never search.
            lua.DoString($"package.loaded['{name}'] = nil");
            lua.SetModuleSource(_ => null);

            object?[] r = lua.DoString($"""
                local ok, err = pcall(require, '{name}')
                return ok, err, #package.searchers, type(require('lpeg').match), type(require('rapidjson').decode)
                """);

            Assert.Equal(false, r[0]);
            Assert.DoesNotContain(file, (string)r[1]!);
            // Two searchers remain, and the native modules still load although the source answers
            // null to everything.
            Assert.Equal(new object?[] { 2L, "function", "function" }, r[2..]);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
