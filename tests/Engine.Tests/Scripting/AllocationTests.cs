using KernoEngine.Scripting;
using KernoTestSupport;

namespace KernoEngine.Tests.Scripting;

public class AllocationTests
{
    static readonly string[] Calls =
    [
        "HotPath.Add(i, 0.5)",
        "HotPath.Count(i, 2, 3)",
        "HotPath.Scale(v, 2)",
        "HotPath.Dim(c, true)",
        "HotPath.Spin(q)",
        "HotPath.Toggle(GadgetFlags.Lit | GadgetFlags.Hot, GadgetFlags.Hot)",
        "HotPath.Bump(s)",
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
        lua.DoString($$"""
            v, c, q, s = Vector3(1, 2, 3), { r = 1, g = 0.5, b = 0.25, a = 1 }, { x = 0, y = 0, z = 0, w = 2 }, Stamp(1, 2)
            local function loop(n) local r for i = 1, n do r = {{call}} end return r end
            local routine = coroutine.wrap(function(n) while true do n = coroutine.yield(loop(n)) end end)
            frame = {{(inCoroutine ? "routine" : "loop")}}
            """);
        using LuaFunctionRef frame = lua.GetFunction("frame")!;
        frame.Call(1000);

        Assert.Equal(0, Allocations.Fewest(() => frame.Call(20000), rounds: 3));
        Assert.NotNull(lua.DoString("return frame(1)")[0]);
    }
}
