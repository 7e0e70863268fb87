using System.Diagnostics;
using KeraLua;
using KernoEngine.Scripting;

namespace KernoScript.Bench;

/// <summary>
/// In one run, alternating round by round, each bridge path against a baseline doing the same work by hand on the
/// same Lua runtime: the per-frame script callback (both through <c>lua_pcall</c> under a traceback handler, the
/// function from a registry reference) and script loops calling C# (two numbers summed; a vector read and
/// returned as a new vector table; a method on an object) against the C functions of <see cref="RawApi"/>.
/// Prints ns per call, the ratios, the managed bytes per call (the most any round allocated) and the Lua bytes a
/// vector call leaves behind on each side, then one RESULT line per goal.
/// </summary>
public static class Program
{
    const int Calls = 1_000_000;
    const int Rounds = 15;
    const int GarbageCalls = 20_000;

    // Loaded into both states: the whole Lua bytes one call of f allocates, counted with the collector stopped.
    const string GarbageProbe = """
        function luabytes(f, n)
          collectgarbage("collect")
          collectgarbage("stop")
          local before = collectgarbage("count")
          f(n)
          local after = collectgarbage("count")
          collectgarbage("restart")
          return (after - before) * 1024 // n
        end
        """;

    const string BridgeScript = """
        function LaunchUpdate() end
        local Api, Vector3 = KernoScript.Bench.BenchApi, System.Numerics.Vector3
        local v = Vector3(1, 2, 3)
        local o = Api()
        function numbers(n) for i = 1, n do Api.Add(i, 0.5) end end
        function vectors(n) for i = 1, n do Api.Offset(v) end end
        function methods(n) for i = 1, n do o:Advance(0.5) end end
        """;

    const string RawScript = """
        function LaunchUpdate() end
        local add, offset, api, setmetatable, Vector3 = add, offset, api, setmetatable, Vector3
        local v = setmetatable({ x = 1, y = 2, z = 3 }, Vector3)
        function numbers(n) for i = 1, n do add(i, 0.5) end end
        function vectors(n) for i = 1, n do offset(v) end end
        function methods(n) for i = 1, n do api:advance(0.5) end end
        function tables(n) for i = 1, n do local t = setmetatable({ x = i, y = 2, z = 3 }, Vector3) end end
        """;

    public static int Main()
    {
        // Timed like the game's scripts: the watchdog's limit is set.
        using var bridge = new LuaState { CallTimeLimit = TimeSpan.FromSeconds(10) };
        bridge.Expose(new LuaExposure { CallableTypes = [typeof(BenchApi), typeof(System.Numerics.Vector3)] });
        bridge.DoString(GarbageProbe);
        bridge.DoString(BridgeScript);

        // The bridge has resolved the Lua runtime for KeraLua, so this raw state runs on the same library.
        using var raw = new Lua(openLibs: true);
        RawApi.Register(raw);
        raw.DoString(GarbageProbe);
        raw.DoString(RawScript);
        int traceback = RawRef(raw, "return debug.traceback");
        int update = RawRef(raw, "return LaunchUpdate");

        using LuaFunctionRef launchUpdate = bridge.GetFunction("LaunchUpdate")!;
        using LuaFunctionRef numbers = bridge.GetFunction("numbers")!;
        using LuaFunctionRef vectors = bridge.GetFunction("vectors")!;
        using LuaFunctionRef methods = bridge.GetFunction("methods")!;

        Comparison frame = Compare("LaunchUpdate per frame", () => RawApi.CallFrames(raw, traceback, update, Calls), () =>
        {
            for (int i = 0; i < Calls; i++)
                launchUpdate.Call();
        });
        Comparison twoNumbers = Compare("script -> C#, two numbers", () => RawLoop(raw, "numbers"), () => numbers.Call(Calls));
        Comparison vector3 = Compare("script -> C#, Vector3", () => RawLoop(raw, "vectors"), () => vectors.Call(Calls));
        Compare("script -> C#, method", () => RawLoop(raw, "methods"), () => methods.Call(Calls));
        Console.WriteLine($"{"Lua builds a vector table",-28} {Best(() => RawLoop(raw, "tables")),7:F1} ns/table");

        double rawGarbage = RawNumber(raw, $"return luabytes(vectors, {GarbageCalls})");
        double bridgeGarbage = Convert.ToDouble(bridge.DoString($"return luabytes(vectors, {GarbageCalls})")[0]);
        Console.WriteLine($"{"Lua bytes per Vector3 call",-28} raw {rawGarbage,7:F1}  bridge {bridgeGarbage,7:F1}");

        Result("lua-frame-call", frame.Ratio, 1.2);
        Result("lua-frame-call-bytes", frame.BytesPerCall, 0);
        Result("two-numbers", twoNumbers.Ratio, 3);
        Result("two-numbers-bytes", twoNumbers.BytesPerCall, 0);
        Result("vector3-call", vector3.Ratio, 1.5);
        Result("vector3-call-bytes", vector3.BytesPerCall, 0);
        Result("vector3-lua-garbage", bridgeGarbage / rawGarbage, 1);
        return 0;
    }

    /// <summary>The best ns per call of each side and the most managed bytes per call any bridge round allocated.</summary>
    readonly record struct Comparison(double RawNs, double BridgeNs, double BytesPerCall)
    {
        public double Ratio => BridgeNs / RawNs;
    }

    static Comparison Compare(string name, Action rawRun, Action bridgeRun)
    {
        rawRun();
        bridgeRun();
        double rawNs = double.MaxValue, bridgeNs = double.MaxValue;
        long bytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            if (round % 2 == 0)
                rawNs = Math.Min(rawNs, Time(rawRun));
            long before = GC.GetAllocatedBytesForCurrentThread();
            bridgeNs = Math.Min(bridgeNs, Time(bridgeRun));
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            if (round % 2 == 1)
                rawNs = Math.Min(rawNs, Time(rawRun));
        }
        var comparison = new Comparison(rawNs, bridgeNs, (double)bytes / Calls);
        Console.WriteLine($"{name,-28} raw {rawNs,7:F1} ns/call  bridge {bridgeNs,7:F1} ns/call  ratio {comparison.Ratio,5:F2}  bridge allocates {comparison.BytesPerCall:F3} B/call");
        return comparison;
    }

    static void Result(string name, double value, double goal)
        => Console.WriteLine($"RESULT {name} ratio={value:0.00####} goal=<={goal} met={(value <= goal ? "yes" : "no")}");

    static void RawLoop(Lua raw, string name)
    {
        raw.GetGlobal(name);
        raw.PushInteger(Calls);
        if (raw.PCall(1, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(raw.ToString(-1));
    }

    static int RawRef(Lua raw, string chunk)
    {
        if (raw.DoString(chunk))
            throw new InvalidOperationException(raw.ToString(-1));
        return raw.Ref(LuaRegistry.Index);
    }

    static double RawNumber(Lua raw, string chunk)
    {
        if (raw.DoString(chunk))
            throw new InvalidOperationException(raw.ToString(-1));
        double value = raw.ToNumber(-1);
        raw.Pop(1);
        return value;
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
        long start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / Calls;
    }
}
