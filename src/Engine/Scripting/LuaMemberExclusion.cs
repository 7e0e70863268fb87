using System.Reflection;

namespace KernoEngine.Scripting;

/// <summary>
/// A member left out of the bindings: by declaring type full name and member name (".ctor" for constructors),
/// all overloads, or only the one whose parameter types have exactly <see cref="ParameterTypes"/> as full names.
/// </summary>
public sealed record LuaMemberExclusion(string DeclaringType, string Member, IReadOnlyList<string>? ParameterTypes = null)
{
    /// <summary>From the list form: declaring type, member name, then the parameter type names of one overload.</summary>
    public static LuaMemberExclusion FromList(IReadOnlyList<string> entry)
    {
        if (entry.Count < 2)
            throw new ArgumentException($"an exclusion needs a declaring type and a member name, got [{string.Join(", ", entry)}]", nameof(entry));
        return new LuaMemberExclusion(entry[0], entry[1], entry.Count > 2 ? entry.Skip(2).ToArray() : null);
    }

    public bool Matches(MemberInfo member)
    {
        if (member.Name != Member || member.DeclaringType?.FullName != DeclaringType)
            return false;
        if (ParameterTypes == null)
            return true;
        ParameterInfo[]? parameters = member switch
        {
            MethodBase method => method.GetParameters(),
            PropertyInfo property => property.GetIndexParameters(),
            _ => null,
        };
        return parameters != null && parameters.Select(p => p.ParameterType.FullName).SequenceEqual(ParameterTypes);
    }
}
