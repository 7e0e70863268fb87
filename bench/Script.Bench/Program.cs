using System.Diagnostics;
using KeraLua;
using KernoEngine.Scripting;

namespace KernoScript.Bench;

/// <summary>
/// In one run: the per-frame script callback through the bridge against a raw <c>lua_pcall</c> on a registry
/// reference, and a script loop calling an exposed C# method (two numbers; a vector; a method on an object)
/// against an empty C function registered with KeraLua directly. Prints ns per call, the ratios and the managed
/// bytes allocated per call, and what Lua itself takes to build the vector table a call returns.
/// </summary>
public static class Program
{
    const int Calls = 1_000_000;
    const int Rounds = 7;

    public static int Main()
    {
        // Timed like the game's scripts: the watchdog's limit is set.
        using var bridge = new LuaState { CallTimeLimit = TimeSpan.FromSeconds(10) };
        bridge.Expose(new LuaExposure { CallableTypes = [typeof(BenchApi), typeof(System.Numerics.Vector3)] });
        bridge.DoString("""
            function LaunchUpdate() end
            local Api, Vector3 = KernoScript.Bench.BenchApi, System.Numerics.Vector3
            local v = Vector3(1, 2, 3)
            local o = Api()
            function numbers(n) for i = 1, n do Api.Add(i, 0.5) end end
            function vectors(n) for i = 1, n do Api.Offset(v) end end
            function methods(n) for i = 1, n do o:Advance(0.5) end end
            """);

        // The bridge has resolved the Lua runtime for KeraLua, so this raw state runs on the same library.
        using var raw = new Lua(openLibs: true);
        LuaFunction empty = _ => 0;
        raw.Register("empty", empty);
        raw.DoString("""
            function LaunchUpdate() end
            local v = { x = 1, y = 2, z = 3 }
            local o = {}
            local setmetatable, mt = setmetatable, {}
            function numbers(n) for i = 1, n do empty(i, 0.5) end end
            function vectors(n) for i = 1, n do empty(v) end end
            function methods(n) for i = 1, n do empty(o, 0.5) end end
            function tables(n) for i = 1, n do local t = setmetatable({ x = i, y = 2, z = 3 }, mt) end end
            """);
        raw.GetGlobal("LaunchUpdate");
        int update = raw.Ref(LuaRegistry.Index);

        using LuaFunctionRef launchUpdate = bridge.GetFunction("LaunchUpdate")!;
        using LuaFunctionRef numbers = bridge.GetFunction("numbers")!;
        using LuaFunctionRef vectors = bridge.GetFunction("vectors")!;
        using LuaFunctionRef methods = bridge.GetFunction("methods")!;

        Report("LaunchUpdate per frame", () =>
        {
            for (int i = 0; i < Calls; i++)
            {
                raw.RawGetInteger(LuaRegistry.Index, update);
                if (raw.PCall(0, 0, 0) != LuaStatus.OK)
                    throw new InvalidOperationException(raw.ToString(-1));
            }
        }, () =>
        {
            for (int i = 0; i < Calls; i++)
                launchUpdate.Call();
        }, goal: 1.2);
        Report("script -> C#, two numbers", () => RawLoop(raw, "numbers"), () => numbers.Call(Calls), goal: 2);
        Report("script -> C#, Vector3", () => RawLoop(raw, "vectors"), () => vectors.Call(Calls), goal: 4);
        Report("script -> C#, method", () => RawLoop(raw, "methods"), () => methods.Call(Calls), goal: null);
        // A returned vector is a fresh table: Lua's own cost for one bounds what the Vector3 call can reach.
        Console.WriteLine($"{"Lua builds a vector table",-28} {Best(() => RawLoop(raw, "tables")),7:F1} ns/table");
        GC.KeepAlive(empty);
        return 0;
    }

    static void RawLoop(Lua raw, string name)
    {
        raw.GetGlobal(name);
        raw.PushInteger(Calls);
        if (raw.PCall(1, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(raw.ToString(-1));
    }

    static void Report(string name, Action rawRun, Action bridgeRun, double? goal)
    {
        rawRun();
        bridgeRun();
        double rawNs = double.MaxValue, bridgeNs = double.MaxValue;
        long bytes = long.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            rawNs = Math.Min(rawNs, Time(rawRun));
            long before = GC.GetAllocatedBytesForCurrentThread();
            bridgeNs = Math.Min(bridgeNs, Time(bridgeRun));
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        double ratio = bridgeNs / rawNs;
        string verdict = goal is { } g ? (ratio <= g ? $"  within {g}x" : $"  OVER {g}x") : "";
        Console.WriteLine($"{name,-28} raw {rawNs,7:F1} ns/call  bridge {bridgeNs,7:F1} ns/call  ratio {ratio,5:F2}{verdict}  bridge allocates {(double)bytes / Calls:F3} B/call");
    }

    static double Best(Action run)
    {
        run();
        double best = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
            best = Math.Min(best, Time(run));
        return best;
    }

    static double Time(Action run)
    {
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalNanoseconds / Calls;
    }
}
