/*
 * Checks that a Lua function can stand in for the delegate types that script-facing members take.
 * DelegateParameters scans the callable types by reflection under the same exclusions as the
 * bridge, and the first test has DelegateProbe.Take convert a Lua function to each type found and
 * then invokes it. A second test confirms that certain delegate-taking members are hidden from
 * scripts.
 */
using System.Reflection;
using KernoEngine.Scripting;

namespace Prismel.Tests.Scripting.Reach;

/// <summary>Lets a test turn a Lua function into any delegate type through the bridge's own argument conversion.</summary>
public static class DelegateProbe
{
    /// <summary>
    /// Handing the callback back as a plain Delegate lets the test hold and invoke it without
    /// knowing its type at compile time. The script passes the type first, to settle T.
    /// </summary>
    public static Delegate Take<T>(T callback) where T : Delegate => callback;
}

public sealed class DelegateReachTests
{
    const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy adds the public static members inherited from base classes, which a
    /// reflection query on a derived type leaves out by default.
    /// </summary>
    const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    [Fact]
    public void EveryDelegateTypeAScriptFacingMemberTakesAcceptsALuaFunctionThatThenRuns()
    {
        using var lua = new LuaState();
        lua.Expose(ScriptExposure.Configuration);
        // The probe is no part of the real script surface, so it is exposed in addition to the
        // configuration under test.
        lua.Expose(new LuaExposure { CallableTypes = [typeof(DelegateProbe)] });
        lua.DoString("calls = 0 Probe = Prismel.Tests.Scripting.Reach.DelegateProbe");
        var taken = DelegateParameters();
        var failures = new List<string>();

        foreach (var (type, members) in taken)
        {
            lua.Globals["D"] = type;
            try
            {
                var made = (Delegate)lua.DoString("return Probe.Take(D, function() calls = calls + 1 end)")[0]!;
                // The counter is shared by all the types in the loop, so success is a rise of
                // exactly one and not a fixed value.
                var before = lua.Globals.Get<long>("calls");
                // DynamicInvoke needs one argument per parameter: value types get their default
                // and reference types null, so an (int, string) delegate would receive 0 and null.
                made.DynamicInvoke([.. type.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null)]);
                if (lua.Globals.Get<long>("calls") != before + 1) failures.Add($"{type}: the Lua function did not run");
            }
            catch (Exception e)
            {
                // Failures are collected so that one run reports every broken type.
                // GetBaseException digs out the real cause, because DynamicInvoke wraps what the
                // target throws, and three members are enough to find the type.
                failures.Add($"{type} (taken by {string.Join(", ", members.Take(3))}): {e.GetBaseException().Message}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // These two known types guard the scan itself: had it found nothing, the loop would have
        // passed without testing anything.
        Assert.Contains(typeof(EventUtils.EventWithString), taken.Keys);
        Assert.Contains(typeof(HotFixDownLoaderEvent), taken.Keys);
    }

    [Fact]
    public void MembersThatCallTheirDelegatesOnOtherThreadsAreHidden()
    {
        using var lua = new LuaState();
        lua.Expose(ScriptExposure.Configuration);

        // The third value is a control: Log.Error being present shows that Log is bound, so the
        // missing event is really hidden and not lost with the whole class.
        Assert.Equal([true, true, true], lua.DoString("""
            local Log = KernoEngine.Core.Log
            return Log.add_MessageReceived == nil, AssetDataPath.PassCer == nil, Log.Error ~= nil
            """));
    }

    /// <summary>
    /// The concrete delegate types taken by the bound members of the callable types (parameters, writable properties and
    /// fields, events), each with the members that take it.
    /// </summary>
    static Dictionary<Type, List<string>> DelegateParameters()
    {
        var exclusions = ScriptExposure.Configuration.Exclusions;
        var found = new Dictionary<Type, List<string>>();
        foreach (var type in ScriptExposure.CallableTypes)
        {
            // Applying the configuration's exclusions here keeps the test from demanding support
            // for members that scripts cannot reach.
            var members = type.GetMembers(Instance).Concat(type.GetMembers(Static))
                .Where(m => !ScriptExposure.IsSpanMember(m) && !exclusions.Any(e => e.Matches(m)) && !IsAsyncInvoke(m));
            foreach (var member in members)
            {
                // Only places where a script can hand a delegate in count. A property without a
                // public setter and a readonly or const field fall through to the empty case, as
                // do generic methods, whose parameter types are still open.
                IEnumerable<Type> types = member switch
                {
                    ConstructorInfo constructor => Parameters(constructor),
                    // Accessors come with their property or event.
                    MethodInfo { IsGenericMethodDefinition: false, IsSpecialName: false } method => Parameters(method),
                    PropertyInfo { SetMethod.IsPublic: true } property => [property.PropertyType],
                    FieldInfo { IsInitOnly: false, IsLiteral: false } field => [field.FieldType],
                    EventInfo e => [e.EventHandlerType!],
                    _ => [],
                };
                foreach (var taken in types.Where(IsConcreteDelegate))
                {
                    // The list is created when a type is first met, so each delegate type is
                    // tested once however many members take it. A member with two parameters of
                    // the same type is listed twice.
                    if (!found.TryGetValue(taken, out var takers)) found[taken] = takers = [];
                    takers.Add(type.Name + "." + member.Name);
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Out parameters are skipped because they hand values back and take none. A ref parameter has
    /// a by-reference type, which IsConcreteDelegate then rejects.
    /// </summary>
    static IEnumerable<Type> Parameters(MethodBase method) => method.GetParameters().Where(p => !p.IsOut).Select(p => p.ParameterType);

    // Delegate and MulticastDelegate parameters take existing delegates only; no function can become the abstract types.
    static bool IsConcreteDelegate(Type type) =>
        typeof(MulticastDelegate).IsAssignableFrom(type) && type != typeof(MulticastDelegate) && !type.ContainsGenericParameters;

    // The bridge leaves out a delegate's BeginInvoke and EndInvoke: they only throw on this runtime.
    static bool IsAsyncInvoke(MemberInfo member) =>
        member.Name is "BeginInvoke" or "EndInvoke" && typeof(Delegate).IsAssignableFrom(member.DeclaringType);
}
