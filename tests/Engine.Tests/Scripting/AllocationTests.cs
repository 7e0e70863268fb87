/*
 * Measures what calls from Lua into C# cost in memory, on both sides. The first test builds a Lua
 * function that makes one call many times, runs it directly or through a coroutine, and requires
 * no managed allocation. The second compares the Lua bytes a call leaves behind with those of a
 * script expression that builds the same value. Both run the Values script first, since the calls
 * read its globals.
 */
using KernoEngine.Scripting;
using KernoTestSupport;

namespace KernoEngine.Tests.Scripting;

public class AllocationTests
{
    // The values the calls take, as scripts build them.
    const string Values = """
        v, c, q, s, t = Vector3(1, 2, 3), { r = 1, g = 0.5, b = 0.25, a = 1 }, { x = 0, y = 0, z = 0, w = 2 }, Stamp(1, 2), Stamp(1, 2)
        v2, v4, rect = { x = 1, y = 2 }, { x = 1, y = 2, z = 3, w = 4 }, { x = 0, y = 0, width = 4, height = 2 }
        """;

    /// <summary>
    /// Each entry is pasted into a Lua loop, where i is the loop counter, g the Gadget global, and
    /// the other lowercase names come from Values.
    /// </summary>
    static readonly string[] Calls =
    [
        "HotPath.Add(i, 0.5)",
        "HotPath.Count(i, 2, 3)",
        "HotPath.Scale(v, 2)",
        "HotPath.Length(v)",
        "HotPath.Swap(v2)",
        "HotPath.Widen(v4)",
        "HotPath.Grow(rect, 1)",
        "HotPath.Dim(c, true)",
        "HotPath.Spin(q)",
        "HotPath.Toggle(GadgetFlags.Lit | GadgetFlags.Hot, GadgetFlags.Hot)",
        "HotPath.Bump(s)",
        "s == t",
        "g:Click(i)",
        "Gadget.Pick(i)",
    ];

    // Each call straight from the frame function, and from inside a coroutine the frame resumes.
    public static TheoryData<string, bool> Cases()
    {
        var cases = new TheoryData<string, bool>();
        foreach (string call in Calls)
        {
            cases.Add(call, false);
            cases.Add(call, true);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void CallsWithNumbersEnumsAndValueTypesDoNotAllocate(string call, bool inCoroutine)
    {
        using LuaState lua = ScriptHost.Create(l => l.Globals["g"] = new Gadget());
        // Both variants take a count and return the last result. The wrapped coroutine yields the
        // result of one loop and gets the next count from the following call, so it is resumed
        // over and over and never ends.
        lua.DoString($$"""
            {{Values}}
            local function loop(n) local r for i = 1, n do r = {{call}} end return r end
            local routine = coroutine.wrap(function(n) while true do n = coroutine.yield(loop(n)) end end)
            frame = {{(inCoroutine ? "routine" : "loop")}}
            """);
        using LuaFunctionRef frame = lua.GetFunction("frame")!;
        // A first run lets one-time work happen before measuring.
        frame.Call(1000);

        Assert.Equal(0, Allocations.Fewest(() => frame.Call(20000), rounds: 3));
        // Shows that the call really returns something; a snippet that gave nil would measure an
        // empty path.
        Assert.NotNull(lua.DoString("return frame(1)")[0]);
    }

    // A crossing leaves in Lua only the value it returns: as many bytes as the same value built by the script.
    // Whole bytes per call over many calls, so that the runtime's one-off growth (a few hundred bytes) drops out.
    [Theory]
    [InlineData("HotPath.Scale(v, 2)", "setmetatable({ x = 2, y = 4, z = 6 }, mt3)")]
    [InlineData("HotPath.Swap(v2)", "setmetatable({ x = 2, y = 1 }, mt2)")]
    [InlineData("HotPath.Widen(v4)", "setmetatable({ x = 2, y = 4, z = 6, w = 8 }, mt4)")]
    [InlineData("HotPath.Grow(rect, 1)", "{ x = -1, y = -1, width = 6, height = 4 }")]
    [InlineData("HotPath.Dim(c, true)", "{ r = 0.5, g = 0.25, b = 0.125, a = 1 }")]
    [InlineData("HotPath.Spin(q)", "{ x = 0, y = 0, z = 0, w = 1 }")]
    [InlineData("HotPath.Length(v)", "v.x")]
    public void ValueTypesLeaveNoLuaGarbageButTheirResult(string call, string sameValue)
    {
        using LuaState lua = ScriptHost.Create();
        lua.DoString(Values);

        // The metatables are fetched beforehand, so the comparison expressions pay only for their
        // tables. The collector is stopped while counting, since a collection would lower the
        // figure. Count is in kilobytes, hence 1024, and the floor division drops small
        // remainders: 560300 bytes over 10000 calls give 56.
        object?[] bytes = lua.DoString($$"""
            local mt2, mt3, mt4 = getmetatable(HotPath.Swap(v2)), getmetatable(v), getmetatable(HotPath.Widen(v4))
            local function perCall(f)
              f()
              collectgarbage("collect")
              collectgarbage("stop")
              local before = collectgarbage("count")
              for i = 1, 10000 do f() end
              local used = (collectgarbage("count") - before) * 1024 // 10000
              collectgarbage("restart")
              return used
            end
            return perCall(function() return {{call}} end), perCall(function() return {{sameValue}} end)
            """);

        Assert.Equal(bytes[1], bytes[0]);
    }
}
