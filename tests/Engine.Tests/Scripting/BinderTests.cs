/*
 * Exercises the binding between C# objects and Lua through one sample class, Probe. Create opens a
 * state that exposes Probe, its enum and the delegate types it uses; each test then runs a script
 * and checks the returned values or the state of the Probe. The tests cover member access and
 * overloads, identity, value types as tables, Lua functions as delegates, error messages and the
 * release of objects that Lua has dropped. Integers come back from DoString as long and other
 * numbers as double.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

/// <summary>
/// Fifth is the second member but has the value 5, so a script that reads 5 got the value and not
/// the position.
/// </summary>
public enum ProbeKind { First, Fifth = 5 }

public class Probe
{
    public const int Max = 9;
    public static Probe Shared = new("shared");

    public Probe() { }
    public Probe(string name) => Name = name;

    public string Name { get; set; } = "";
    public int Count;
    public ProbeKind Kind;
    public Vector3 Position { get; set; }
    public Color Tint { get; set; }
    public int[] Values = [10, 20, 30];
    public Action<int>? OnValue;
    public Func<double, double, double>? Combine;
    public Func<Quaternion>? Facing;

    /// <summary>
    /// The two Add overloads differ only in parameter types, and the added "!" shows that the
    /// string one ran.
    /// </summary>
    public int Add(int a, int b) => a + b;
    public string Add(string a, string b) => a + b + "!";
    public double Scale(double x, double factor = 2) => x * factor;
    public bool TryLookup(string key, out int value) => int.TryParse(key, out value);
    public Probe Self() => this;
    public void Fire(int v) => OnValue?.Invoke(v);
    public void Fail() => throw new InvalidOperationException("probe failed on purpose");
    public static Probe Make(string name) => new(name);
}

public class BinderTests
{
    /// <summary>
    /// The delegate types of OnValue, Combine and Facing are listed as callback types, so that
    /// scripts can assign functions to them.
    /// </summary>
    static LuaState Create()
    {
        var lua = new LuaState();
        lua.Expose(new LuaExposure
        {
            CallableTypes = [typeof(Probe), typeof(ProbeKind)],
            CallbackTypes = [typeof(Action<int>), typeof(Func<double, double, double>), typeof(Func<Quaternion>)],
        });
        return lua;
    }

    [Fact]
    public void MembersOverloadsAndEnumsReachScripts()
    {
        using LuaState lua = Create();
        object?[] r = lua.DoString("""
            local Probe = KernoEngine.Tests.Scripting.Probe
            local p = Probe("a")
            p.Count = p.Count + 4
            p.Kind = KernoEngine.Tests.Scripting.ProbeKind.Fifth
            local found, value = p:TryLookup("12")
            return p.Name, p.Count, p:Add(2, 3), p:Add("x", "y"), p:Scale(3), p:Scale(3, 4),
                   found, value, Probe.Max, p.Kind, Probe.New().Name, p.Missing
            """);
        // Scale(3) falls back on the default factor of 2 and gives 6. TryLookup returns its out
        // value as a second result, Probe.New() constructs just as Probe() does, and an unknown
        // member reads as nil.
        Assert.Equal(new object?[] { "a", 4L, 5L, "xy!", 6.0, 12.0, true, 12L, 9L, 5L, "", null }, r);
    }

    [Fact]
    public void SameObjectIsSameUserdata()
    {
        using LuaState lua = Create();
        var probe = new Probe("held");
        lua.Globals["held"] = probe;
        // rawequal ignores any __eq metamethod, so it holds only if the same userdata comes back
        // each time, not merely an equal one.
        object?[] r = lua.DoString("""
            local Probe = KernoEngine.Tests.Scripting.Probe
            return rawequal(held, held:Self()), rawequal(Probe.Shared, Probe.Shared), tostring(held) ~= nil
            """);
        Assert.Equal(new object?[] { true, true, true }, r);
        Assert.Same(probe, lua.DoString("return held")[0]);
    }

    [Fact]
    public void ValueTypesCrossAsTables()
    {
        using LuaState lua = Create();
        var probe = new Probe();
        lua.Globals["p"] = probe;
        // Tint is given without a, and it arrives with an alpha of 1.
        object?[] r = lua.DoString("""
            p.Position = { x = 1, y = 2, z = 3 }
            p.Tint = { r = 0.5, g = 0.25, b = 1 }
            local pos = p.Position
            return pos.y, pos.z, p.Tint.a
            """);
        Assert.Equal(new Vector3(1, 2, 3), probe.Position);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), probe.Tint);
        Assert.Equal(new object?[] { 2.0, 3.0, 1.0 }, r);
    }

    [Fact]
    public void LuaFunctionsBecomeDelegates()
    {
        using LuaState lua = Create();
        var probe = new Probe();
        lua.Globals["p"] = probe;
        lua.DoString("""
            p.OnValue = function(v) got = v * 2 end
            p.Combine = function(a, b) return a * 10 + b end
            """);

        probe.Fire(21);
        // math.tointeger makes the check independent of whether the number crossed as 42 or 42.0.
        Assert.Equal(42L, lua.DoString("return math.tointeger(got)")[0]);
        // 3 * 10 + 4 = 34; swapped arguments would give 43.
        Assert.Equal(34.0, probe.Combine!(3, 4));

        // handler is called without return, so it is no tail call and keeps its own frame in the
        // traceback. The error appears in C# only when the delegate is invoked, not on assignment.
        lua.DoString("local function handler() error('handler broke') end\np.OnValue = function() handler() end", "handlers");
        var e = Assert.Throws<ScriptException>(() => probe.Fire(1));
        Assert.Contains("handler broke", e.Message);
        Assert.Contains("in upvalue 'handler'", e.LuaTraceback);
    }

    [Theory]
    [InlineData("return { x = 1, y = 2, z = 3, w = 4 }", 1f, 2f, 3f, 4f)]
    [InlineData("return { z = 1 }", 0f, 0f, 1f, 1f)]
    [InlineData("return nil", 0f, 0f, 0f, 1f)]
    [InlineData("return 7", 0f, 0f, 0f, 1f)]
    [InlineData("return 'north'", 0f, 0f, 0f, 1f)]
    public void ARotationAScriptReturnsReadsWhatIsMissingAsTheIdentity(string body, float x, float y, float z, float w)
    {
        using LuaState lua = Create();
        var probe = new Probe();
        lua.Globals["p"] = probe;
        lua.DoString($"p.Facing = function() {body} end");

        // A missing field takes the identity's value, 0 for x, y and z and 1 for w, so { z = 1 }
        // becomes (0, 0, 1, 1) without being normalised. A result that is not a table gives the
        // whole identity.
        Assert.Equal(new Quaternion(x, y, z, w), probe.Facing!());
    }

    [Fact]
    public void ArraysIndexFromZero()
    {
        using LuaState lua = Create();
        lua.Globals["p"] = new Probe();
        // v refers to the C# array itself, so the 99 written through it is also seen when p.Values
        // is read again.
        Assert.Equal(new object?[] { 20L, 3L, 99L }, lua.DoString("local v = p.Values; v[2] = 99; return v[1], v.Length, p.Values[2]"));
    }

    /// <summary>
    /// Calls written with a dot pass no self, so p.Add(1, 2) is matched as two numbers and
    /// p.Self(1) offers 1 as the object. In the last case p.Name = 1 goes through, and only the
    /// unknown member fails.
    /// </summary>
    [Theory]
    [InlineData("p:Fail()", "probe failed on purpose")]
    [InlineData("p:Add({}, 1)", "no overload of Probe:Add takes (userdata, table, number)")]
    [InlineData("p.Add(1, 2)", "no overload of Probe:Add takes (number, number)")]
    [InlineData("p.Self(1)", "expected a Probe as self")]
    [InlineData("p.Name = 1 p.Nope = 2", "cannot set 'Nope'")]
    public void BadCallsFailAsCatchableLuaErrors(string code, string message)
    {
        using LuaState lua = Create();
        lua.Globals["p"] = new Probe();
        object?[] r = lua.DoString($"return pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void PeriodicTickAloneReleasesDroppedObjects()
    {
        using LuaState lua = Create();
        // Taken before any Probe exists, so the later counts can be given relative to it.
        int classTables = lua.LiveObjectCount;
        var kept = new Probe("kept");
        lua.Globals["kept"] = kept;
        lua.DoString("for i = 1, 500 do local p = KernoEngine.Tests.Scripting.Probe.Make('t' .. i) end");

        int ticks = 0;
        // No full collection is asked for: repeated ReleaseUnused calls alone must bring the count
        // down to the one kept object. The limit on ticks turns a failure to release into a failed
        // assertion instead of an endless loop.
        while (lua.LiveObjectCount > classTables + 1 && ticks < 100_000)
        {
            lua.ReleaseUnused();
            ticks++;
        }

        Assert.Equal(classTables + 1, lua.LiveObjectCount);
        Assert.Same(kept, lua.DoString("return kept")[0]);
    }

    [Fact]
    public void ObjectsLuaDropsAreReleasedAndHeldOnesKeepIdentity()
    {
        using LuaState lua = Create();
        int classTables = lua.LiveObjectCount;
        var kept = new Probe("kept");
        lua.Globals["kept"] = kept;
        lua.DoString("keptId = tostring(kept); for i = 1, 200 do local p = KernoEngine.Tests.Scripting.Probe.Make('t' .. i) end");
        // The 200 dropped objects and the kept one still count here, as dropping a reference in
        // Lua does not release the object at once.
        Assert.True(lua.LiveObjectCount >= classTables + 201);

        lua.Collect();

        Assert.Equal(classTables + 1, lua.LiveObjectCount);
        Assert.Same(kept, lua.DoString("return kept")[0]);
        lua.DoString("p2 = KernoEngine.Tests.Scripting.Probe.Make('again')");
        // The kept object plus the one new global make two above the baseline.
        Assert.Equal(classTables + 2, lua.LiveObjectCount);
    }
}
