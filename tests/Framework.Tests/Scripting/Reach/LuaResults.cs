using System.Globalization;

namespace Prismel.Tests.Scripting.Reach;

static class LuaResults
{
    /// <summary>Results of a chunk as one comparable text: comma-separated, nil and booleans as Lua writes them, numbers invariant.</summary>
    public static string Join(object?[] results) => string.Join(",", results.Select(value => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    }));
}
