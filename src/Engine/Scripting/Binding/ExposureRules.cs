using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace KernoEngine.Scripting.Binding;

/// <summary>The merged exposure configurations of one state, asked while bindings and converters are built.</summary>
sealed class ExposureRules
{
    readonly HashSet<Type> _callbacks = [];
    readonly HashSet<Type> _byValue = [];
    readonly Dictionary<(string Type, string Member), List<LuaMemberExclusion>> _exclusions = [];
    readonly List<Func<MemberInfo, bool>> _filters = [];

    public void Add(LuaExposure exposure)
    {
        foreach (Type type in exposure.CallbackTypes)
        {
            if (!typeof(Delegate).IsAssignableFrom(type) && type != typeof(IEnumerator))
                throw new ArgumentException($"callback type {type.FullName} is neither a delegate type nor IEnumerator");
            _callbacks.Add(type);
        }
        foreach (Type type in exposure.NoAllocationTypes)
        {
            if (!type.IsValueType)
                throw new ArgumentException($"no-allocation type {type.FullName} is not a value type");
            if (CrossesAsBytes(type))
                _byValue.Add(type);
        }
        foreach (LuaMemberExclusion exclusion in exposure.Exclusions)
        {
            var key = (exclusion.DeclaringType, exclusion.Member);
            if (!_exclusions.TryGetValue(key, out List<LuaMemberExclusion>? list))
                _exclusions[key] = list = [];
            list.Add(exclusion);
        }
        if (exposure.MemberFilter != null)
            _filters.Add(exposure.MemberFilter);
    }

    public bool IsCallback(Type type) => _callbacks.Contains(type);

    /// <summary>Whether values of <paramref name="type"/> cross as a Lua-owned copy of their bytes.</summary>
    public bool IsByValue(Type type) => _byValue.Contains(type);

    public bool IsHidden(MemberInfo member)
    {
        if (member.DeclaringType?.FullName is { } declaring
            && _exclusions.TryGetValue((declaring, member.Name), out List<LuaMemberExclusion>? list)
            && list.Exists(e => e.Matches(member)))
            return true;
        return _filters.Exists(filter => filter(member));
    }

    // Numbers and enums are Lua numbers and the vector family are tables already; structs holding references
    // cannot live in Lua memory and stay objects.
    static bool CrossesAsBytes(Type type)
        => !type.IsPrimitive && !type.IsEnum && !LuaValueTypes.IsValueType(type)
           && !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
               .MakeGenericMethod(type).Invoke(null, null)!;
}
