using System.Reflection;

namespace KernoEngine.Scripting;

/// <summary>
/// What the scripts see of .NET: the types they call, the delegate types a Lua function may become, the value
/// types that cross by value without allocation, and the members left out of the bindings.
/// </summary>
public sealed class LuaExposure
{
    /// <summary>Classes, structs and enums whose members the scripts call.</summary>
    public IReadOnlyList<Type> CallableTypes { get; init; } = [];

    /// <summary>
    /// Delegate types (and <see cref="System.Collections.IEnumerator"/> for stepwise routines) that a Lua function
    /// may be turned into; any other delegate type refuses a Lua function.
    /// </summary>
    public IReadOnlyList<Type> CallbackTypes { get; init; } = [];

    /// <summary>
    /// Value types crossing by value: numbers and enums as Lua numbers, other structs without references
    /// as a Lua-owned copy of their bytes.
    /// </summary>
    public IReadOnlyList<Type> NoAllocationTypes { get; init; } = [];

    public IReadOnlyList<LuaMemberExclusion> Exclusions { get; init; } = [];

    /// <summary>Hides every member for which it returns true, on top of <see cref="Exclusions"/>.</summary>
    public Func<MemberInfo, bool>? MemberFilter { get; init; }
}
