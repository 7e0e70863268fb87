/*
 * Runs every form of the overloaded Gadget.Describe in one state and then checks that a single
 * call still reaches the right overload. Shapes lists the calls with the text each must return,
 * and AllShapes joins the same calls into one line of Lua that warms up the state. One test
 * repeats a valid call after that warm-up; the other makes a call that fits no overload and
 * expects an error listing the argument types.
 */
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

/// <summary>Overloads compile once; every later call still picks by its own argument count and types.</summary>
public class OverloadChoiceTests
{
    /// <summary>
    /// Each result identifies its overload. For example, (h, 1, 2) can only be the params form,
    /// which returns the label plus the sum, "h3".
    /// </summary>
    public static TheoryData<string, string> Shapes => new()
    {
        { "Gadget.Describe(w)", "wheel w" },
        { "Gadget.Describe(2.5)", "number 2.5" },
        { "Gadget.Describe(h)", "horn h" },
        { "Gadget.Describe({ x = 1, y = 2, z = 3 })", "vector 3" },
        { "Gadget.Describe('ab')", "ab" },
        { "Gadget.Describe('ab', 3)", "ababab" },
        { "Gadget.Describe(h, 1, 2)", "h3" },
        { "Gadget.Describe(w, 4)", "w4" },
        { "Gadget.Describe(w, h)", "pair w h" },
    };

    /// <summary>
    /// Cuts the arguments out of each row and puts them back into a call. Lua accepts calls
    /// separated by spaces as statements, so the line can stand alone or inside a loop.
    /// </summary>
    static string AllShapes => string.Join(" ", Shapes.Select(row => $"Gadget.Describe({((string)row[0])["Gadget.Describe(".Length..^1]})"));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachCallPicksItsOwnOverloadAfterTheOthersRan(string call, string expected)
    {
        using LuaState lua = ScriptHost.Create(l =>
        {
            var gadget = new Gadget();
            l.Globals["w"] = gadget.Parts[0];
            l.Globals["h"] = gadget.Parts[1];
        });
        // The call is made at two places, after three warm-up rounds and again inside a function
        // that has just run all the shapes. Both must give the same answer.
        object?[] r = lua.DoString($"for i = 1, 3 do {AllShapes} end return {call}, (function() {AllShapes} return {call} end)()");
        Assert.Equal(new object?[] { expected, expected }, r);
    }

    /// <summary>
    /// Several cases miss by one argument: 'b' is no repeat count, 'x' is no integer mark, and a
    /// second wheel is neither a horn nor a mark.
    /// </summary>
    [Theory]
    [InlineData("Gadget.Describe(true)", "no overload of Gadget.Describe takes (boolean)")]
    [InlineData("Gadget.Describe(g)", "no overload of Gadget.Describe takes (userdata)")]
    [InlineData("Gadget.Describe('a', 'b')", "no overload of Gadget.Describe takes (string, string)")]
    [InlineData("Gadget.Describe(h, 'x')", "no overload of Gadget.Describe takes (userdata, string)")]
    [InlineData("Gadget.Describe(w, w)", "no overload of Gadget.Describe takes (userdata, userdata)")]
    public void ArgumentsNoOverloadTakesFailAfterTheOthersRan(string call, string message)
    {
        using LuaState lua = ScriptHost.Create(l =>
        {
            var gadget = new Gadget();
            l.Globals["g"] = gadget;
            l.Globals["w"] = gadget.Parts[0];
            l.Globals["h"] = gadget.Parts[1];
        });
        object?[] r = lua.DoString($"{AllShapes} return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }
}
