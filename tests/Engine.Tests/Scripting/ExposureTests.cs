/*
 * Checks what a Lua script can and cannot reach once a LuaExposure has been applied to a state.
 * Most tests build a new state, put a Gadget in the global g, run a one-line script and compare
 * its first result. Tests that expect a refusal wrap the script in pcall, so the error comes back
 * as a false flag and a message. The last two tests start from a bare LuaState and call Expose
 * themselves, one to look at a delegate's members and one to check how bad settings are reported.
 */
using System.Reflection;
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

public class ExposureTests
{
    /// <summary>
    /// An exclusion list reads type, member, then parameter types. Naming System.String after Pick
    /// removes that one overload, so Pick(41) still works while Pick('abc') finds nothing.
    /// MemberFilter removes the members it returns true for: Reset and Swap vanish and Sum stays.
    /// </summary>
    static LuaState WithExclusions() => ScriptHost.Create(exposure: new LuaExposure
    {
        CallableTypes = ScriptHost.Callables,
        CallbackTypes = [typeof(Action<int>)],
        Exclusions =
        [
            LuaMemberExclusion.FromList(["KernoEngine.Tests.Scripting.Gadget", "Secret"]),
            LuaMemberExclusion.FromList(["KernoEngine.Tests.Scripting.Gadget", "Pick", "System.String"]),
            LuaMemberExclusion.FromList(["KernoEngine.Tests.Scripting.Wheel", ".ctor"]),
        ],
        MemberFilter = m => m is EventInfo { Name: "Reset" } || m is MethodInfo { Name: "Swap" },
    });

    [Theory]
    [InlineData("return g.Secret", null)]
    [InlineData("return Gadget.Pick(41)", 41L)]
    [InlineData("return rawequal(Wheel.New, nil)", true)]
    [InlineData("return Gadget.Swap == nil and Gadget.add_Reset == nil and Gadget.Sum ~= nil", true)]
    public void ExcludedMembersAreAbsent(string code, object? expected)
    {
        using LuaState lua = WithExclusions();
        lua.Globals["g"] = new Gadget();
        // An excluded member reads as nil instead of raising, so a script can test for it.
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    [Theory]
    [InlineData("g.Secret = 1", "cannot set 'Secret'")]
    [InlineData("Gadget.Pick('abc')", "no overload of Gadget.Pick takes (string)")]
    [InlineData("Wheel()", "attempt to call a table value")]
    public void ExcludedMembersCannotBeReached(string code, string message)
    {
        using LuaState lua = WithExclusions();
        lua.Globals["g"] = new Gadget();
        // pcall keeps the error inside Lua: r[0] is its success flag and r[1] the message.
        object?[] r = lua.DoString($"return pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Theory]
    [InlineData("g.Callback = function() end", "a Lua function cannot become a System.Action: it is not a script callback type")]
    [InlineData("Gadget.Run(function() end)", "a Lua function cannot become a System.Collections.IEnumerator")]
    public void UnlistedDelegateTypesRefuseLuaFunctions(string code, string message)
    {
        using LuaState lua = WithExclusions();
        lua.Globals["g"] = new Gadget();
        object?[] r = lua.DoString($"return pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // The refusal is per delegate type. The same state still turns a Lua function into the
        // listed Action<int>, and Click then counts one handler.
        Assert.Equal(1L, lua.DoString("g:add_Clicked(function() end) return g:Click(0)")[0]);
    }

    /// <summary>
    /// Parts[0] is a Wheel, so Tagged is found through its base class Part. Click('four') must
    /// choose the extension (length 4) and Click(0) the instance method; the second result is not
    /// compared, it only has to run. The generic Echo reads as nil.
    /// </summary>
    [Theory]
    [InlineData("return g.Parts[0]:Tagged('x')", "x:w")]
    [InlineData("return Stamp(1, 2.5):Doubled()", 5.0)]
    [InlineData("return g:Click('four'), g:Click(0)", 4L)]
    [InlineData("return g.Echo", null)]
    [InlineData("return Extensions.Tagged(g.Parts[1], 'y')", "y:h")]
    public void ExtensionMethodsOfAnExposedStaticClassAreMethodsOfWhatTheyExtend(string code, object? expected)
    {
        using LuaState lua = ScriptHost.Create(exposure: new LuaExposure
        {
            CallableTypes = [.. ScriptHost.Callables, typeof(GadgetExtensions)],
            NoAllocationTypes = [typeof(Stamp)],
        });
        // The alias lets a case call the extension in its static form too.
        lua.DoString("Extensions = KernoEngine.Tests.Scripting.GadgetExtensions");
        lua.Globals["g"] = new Gadget();
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    [Fact]
    public void DelegatesOfAnExposedDelegateTypeInvokeButHaveNoAsynchronousCalls()
    {
        using var lua = new LuaState();
        lua.Expose(new LuaExposure { CallableTypes = [typeof(Action<int>)] });
        int seen = 0;
        lua.Globals["d"] = (Action<int>)(v => seen = v);

        // Invoke runs before the return, so seen already holds 9 when it is checked below.
        Assert.Equal([true, true], lua.DoString("d:Invoke(9) return d.BeginInvoke == nil, d.EndInvoke == nil"));
        Assert.Equal(9, seen);
    }

    [Fact]
    public void BadConfigurationNamesTheCause()
    {
        using var lua = new LuaState();
        var notDelegate = Assert.Throws<ArgumentException>(() => lua.Expose(new LuaExposure { CallbackTypes = [typeof(Gadget)] }));
        Assert.Contains("KernoEngine.Tests.Scripting.Gadget is neither a delegate type nor IEnumerator", notDelegate.Message);
        var notValue = Assert.Throws<ArgumentException>(() => lua.Expose(new LuaExposure { NoAllocationTypes = [typeof(string)] }));
        Assert.Contains("System.String is not a value type", notValue.Message);
        // A list with a type but no member is rejected while the entry is being built, before
        // Expose is involved.
        var shortEntry = Assert.Throws<ArgumentException>(() => LuaMemberExclusion.FromList(["System.IO.File"]));
        Assert.Contains("[System.IO.File]", shortEntry.Message);
    }
}
