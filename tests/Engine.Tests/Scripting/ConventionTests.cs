/*
 * Runs short scripts against Gadget and compares the results with the forms scripts are meant to
 * see. The tables of cases cover calls that work and misuse that must name its cause, each on a
 * new state and Gadget. The other tests need several steps between C# and Lua: events, a delegate
 * property and a Lua function run as an IEnumerator.
 */
using System.Collections;
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

/// <summary>How types, statics, generics, arrays, lists, out/ref, enums and value types look from a script.</summary>
public class ConventionTests
{
    /// <summary>
    /// Collections count from 0, also in pairs, so the parts give "0w1h" and the counts add "456".
    /// Swap hands its changed arguments back as two results. In the vector case (a + b) * 2 is (10,
    /// 14, 18), and subtracting -a adds a again, so x is 11 and z is 21.
    /// </summary>
    public static TheoryData<string, object?[]> Cases => new()
    {
        { "return g:GetPart(Horn).Label, g:GetPart(Wheel).Label", ["h", "w"] },
        { "return Gadget.NameOf(typeof(Wheel)), Gadget.NameOf(Horn), tostring(typeof(Gadget))", ["Wheel", "Horn", typeof(Gadget).ToString()] },
        { "return Gadget.Sum(1, 2, 3), Gadget.Sum(), Gadget.Sum({ 4, 5 })", [6L, 0L, 9L] },
        { "return Gadget.Join('-', 1, 'a', true), Gadget.Join(',')", ["1-a-True", ""] },
        { "return Gadget.CountParts({ Wheel(), Horn(), Wheel() }), Gadget.CountParts(g.Parts), Gadget.Total({ 1, 2, 3 })", [3L, 2L, 6L] },
        { "return Gadget.Swap(1, 2)", [2L, 1L] },
        { "local c = g.Counts; return #c, c.Count, c[0], c[2], #g.Parts, g.Parts.Length", [3L, 3L, 4L, 6L, 2L, 2L] },
        { "local s = '' for i, p in pairs(g.Parts) do s = s .. i .. p.Label end for i, n in pairs(g.Counts) do s = s .. n end return s", ["0w1h456"] },
        { "g.Counts[1] = 50; return g.Counts[1], g.Counts:Contains(50)", [50L, true] },
        { "g.Flags = GadgetFlags.Lit | GadgetFlags.Loud; return g.Flags, Gadget.Has(g.Flags, GadgetFlags.Loud), Gadget.Has(g.Flags, GadgetFlags.Hot)", [5L, true, false] },
        { "local s = Gadget.Next(Stamp(1, 1.5)); return s.Id, s.Value, s:Scaled(2), tostring(s), s == Stamp(2, 3.0), s == Stamp(2, 3.5)", [2L, 3.0, 6.0, "Stamp 2", true, false] },
        { "local a, b = Vector3(1, 2, 3), Vector3(4, 5, 6); local c = (a + b) * 2 - -a; return c.x, c.z, a * b == Vector3(4, 10, 18), tostring(a / 2)", [11.0, 21.0, true, "(0.5, 1.0, 1.5)"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptsSeeTheDocumentedShapes(string code, object?[] expected)
    {
        using LuaState lua = ScriptHost.Create(l => l.Globals["g"] = new Gadget());
        Assert.Equal(expected, lua.DoString(code));
    }

    /// <summary>
    /// Reading and writing past the end of a list fail with different messages: the read names the
    /// index and the valid range, while the write passes on the .NET text.
    /// </summary>
    [Theory]
    [InlineData("g:GetPart(Gadget)", "no overload of Gadget:GetPart takes (userdata, table)")]
    [InlineData("g:GetPart('Horn')", "no overload of Gadget:GetPart takes (userdata, string)")]
    [InlineData("Gadget.Sum(1, 'x')", "no overload of Gadget.Sum takes (number, string)")]
    [InlineData("typeof({})", "typeof expects an exposed class table, got table")]
    [InlineData("g.Counts[7] = 1", "Index was out of range")]
    [InlineData("return g.Counts[3]", "index 3 is outside 0..2")]
    public void MisuseFailsWithTheCause(string code, string message)
    {
        using LuaState lua = ScriptHost.Create(l => l.Globals["g"] = new Gadget());
        object?[] r = lua.DoString($"return pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void EventsTakeAndDropLuaHandlers()
    {
        var gadget = new Gadget();
        using LuaState lua = ScriptHost.Create(l => l.Globals["g"] = gadget);
        // Removing f has to find the handler that adding f created, although the function crosses
        // into C# anew each time. Click returns 2, 1 and 0 as the handlers go, and the log shows f
        // called once and h twice, in the order they were added.
        object?[] r = lua.DoString("""
            local got = {}
            local function f(v) got[#got + 1] = 'f' .. v end
            local function h(v) got[#got + 1] = 'h' .. v end
            g:add_Clicked(f)
            g:add_Clicked(h)
            local both = g:Click(1)
            g:remove_Clicked(f)
            local one = g:Click(2)
            g:remove_Clicked(h)
            local none = g:Click(3)
            resets = 0
            Gadget.add_Reset(function() resets = resets + 1 end)
            return both, one, none, table.concat(got, ' ')
            """);
        Assert.Equal(new object?[] { 2L, 1L, 0L, "f1 h1 h2" }, r);
        // Raised from C# after the script has returned, so the event must keep the Lua function
        // alive on its own.
        Gadget.RaiseReset();
        Assert.Equal(1L, lua.DoString("return math.tointeger(resets)")[0]);
    }

    [Fact]
    public void DelegatePropertyTakesALuaFunction()
    {
        var gadget = new Gadget();
        using LuaState lua = ScriptHost.Create(l => l.Globals["g"] = gadget);
        lua.DoString("calls = 0; g.Callback = function() calls = calls + 1 end");
        gadget.Callback!();
        gadget.Callback!();
        Assert.Equal(2L, lua.DoString("return math.tointeger(calls)")[0]);
    }

    [Fact]
    public void LuaFunctionRunsAsAStepwiseRoutine()
    {
        using LuaState lua = ScriptHost.Create();
        // Each coroutine.yield is one step and its argument the step's value. A bare yield still
        // counts as a step with a null value, so four are seen.
        object?[] r = lua.DoString("""
            local seen = Gadget.Run(function()
              coroutine.yield(1)
              coroutine.yield('two')
              coroutine.yield(Stamp(3, 0))
              coroutine.yield()
            end)
            return seen.Count, seen[0], seen[1], seen[2].Id, seen[3]
            """);
        Assert.Equal(new object?[] { 4L, 1L, "two", 3L, null }, r);

        // The first MoveNext stops at the yield and the second runs into the error inside deep.
        // After that the routine is finished, so a third call returns false instead of throwing
        // again.
        lua.DoString("function steps() coroutine.yield(1) local function deep() error('routine broke') end deep() end");
        IEnumerator routine = lua.Globals.Get<IEnumerator>("steps")!;
        Assert.True(routine.MoveNext());
        var e = Assert.Throws<ScriptException>(() => routine.MoveNext());
        Assert.Contains("routine broke", e.Message);
        Assert.Contains("deep", e.LuaTraceback);
        Assert.False(routine.MoveNext());
    }
}
