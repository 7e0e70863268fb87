/*
 * Checks the lists that decide which types and members Lua scripts may reach. One group of tests
 * uses reflection alone: the span filter is run over the small fixture types at the end of the
 * class, and the exclusion and type lists are checked for stale or repeated entries. The other
 * group opens a LuaState, applies the real configuration and asks Lua itself whether a name
 * resolves. Reaches and Evaluate carry out that question for the list of required classes.
 */
using System.Reflection;
using KernoEngine.Scripting;

namespace Prismel.Tests.Scripting.Utilities;

public sealed class ScriptExposureTests
{
    /// <summary>
    /// GetMember without flags sees only public members, so an exclusion of a non-public one would
    /// look as if it did not exist.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    /// <summary>
    /// Each string is a key that Member turns into a reflection object. Only Span&lt;T&gt; and
    /// ReadOnlySpan&lt;T&gt; in a field, property, parameter or result count as hidden;
    /// Memory&lt;T&gt;, arrays, lists and an unrelated class called Span do not.
    /// </summary>
    public static TheoryData<string, bool> SpanCases => new()
    {
        { "field Span", true },
        { "field int", false },
        { "property ReadOnlySpan", true },
        { "property int", false },
        { "constructor Span", true },
        { "constructor array", false },
        { "method Span parameter", true },
        { "method ReadOnlySpan parameter", true },
        { "method ReadOnlySpan result", true },
        { "method array", false },
        { "method Memory result", false },
        { "method non-generic Span", false },
        { "method List", false },
        { "event", false },
        { "type", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(SpanCases))]
    public void SpanFilterHidesMembersThatDealInSpanViews(string member, bool hidden) =>
        Assert.Equal(hidden, ScriptExposure.IsSpanMember(Member(member)));

    /// <summary>
    /// Only "nothing" may yield null. Any other null means a misspelt key or a lookup that found no
    /// member, and it throws, because a null would otherwise pass unnoticed as one of the cases
    /// expecting false. The cast in the first arm gives the switch MemberInfo as its common type.
    /// </summary>
    static MemberInfo? Member(string name) => name switch
    {
        "field Span" => (MemberInfo?)typeof(SpanHolder).GetField(nameof(SpanHolder.Field)),
        "field int" => typeof(SpanHolder).GetField(nameof(SpanHolder.Number)),
        "property ReadOnlySpan" => typeof(SpanHolder).GetProperty(nameof(SpanHolder.View)),
        "property int" => typeof(SpanHolder).GetProperty(nameof(SpanHolder.Count)),
        "constructor Span" => typeof(Members).GetConstructor([typeof(Span<int>)]),
        "constructor array" => typeof(Members).GetConstructor([typeof(int[])]),
        "method Span parameter" => typeof(Members).GetMethod(nameof(Members.TakesSpan)),
        "method ReadOnlySpan parameter" => typeof(Members).GetMethod(nameof(Members.TakesReadOnlySpan)),
        "method ReadOnlySpan result" => typeof(Members).GetMethod(nameof(Members.GivesReadOnlySpan)),
        "method array" => typeof(Members).GetMethod(nameof(Members.TakesArray)),
        "method Memory result" => typeof(Members).GetMethod(nameof(Members.GivesMemory)),
        "method non-generic Span" => typeof(Members).GetMethod(nameof(Members.TakesOwnSpan)),
        "method List" => typeof(Members).GetMethod(nameof(Members.TakesList)),
        "event" => typeof(Members).GetEvent(nameof(Members.Changed)),
        "type" => typeof(SpanHolder),
        _ => null,
    } ?? (name == "nothing" ? null : throw new InvalidOperationException($"fixture member '{name}' is missing"));

    [Fact]
    public void EveryExclusionNamesAnExistingMemberAndOverload()
    {
        var exclusions = ScriptExposure.Exclusions;

        // A known entry is required first, since the loop below would pass on an empty list.
        Assert.Contains(exclusions, e => e.SequenceEqual(["System.Text.StringBuilder", "Chars"]));
        foreach (var entry in exclusions)
        {
            // An entry is a type name, a member name and then, optionally, the full names of one
            // overload's parameter types.
            Assert.True(entry.Count >= 2, $"exclusion [{string.Join(", ", entry)}] needs a type and a member");
            // Searches the assemblies loaded so far, as Type.GetType with a plain name looks only
            // in the calling assembly and the core library. A type whose assembly has not been
            // loaded yet is reported as missing.
            var type = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(entry[0])).FirstOrDefault(t => t is not null);
            Assert.True(type is not null, $"type {entry[0]} does not exist");
            var members = type.GetMember(entry[1], All);
            Assert.True(members.Length > 0, $"{entry[0]} has no member {entry[1]}");
            // A two-part entry names no particular overload, so finding the member is enough.
            if (entry.Count == 2) continue;
            var parameters = entry.Skip(2).ToArray();
            // Parameter types must match in number and order. Members without a parameter list
            // give null, which counts as no match.
            Assert.True(members.Any(m => Parameters(m)?.SequenceEqual(parameters) == true),
                $"{entry[0]}.{entry[1]} has no overload ({string.Join(", ", parameters)})");
        }
    }

    /// <summary>
    /// Covers methods, constructors and indexers. Names are in reflection's FullName form, so an
    /// int is "System.Int32" and a by-reference int is "System.Int32&amp;"; exclusions have to be
    /// written the same way.
    /// </summary>
    static IEnumerable<string?>? Parameters(MemberInfo member) => member switch
    {
        MethodBase method => method.GetParameters().Select(p => p.ParameterType.FullName),
        PropertyInfo property => property.GetIndexParameters().Select(p => p.ParameterType.FullName),
        _ => null,
    };

    /// <summary>
    /// A new key also needs its own arm in the switch below, because any unmatched string selects
    /// NoAllocationTypes.
    /// </summary>
    public static TheoryData<string> Lists => ["callable", "callback", "no allocation"];

    [Theory]
    [MemberData(nameof(Lists))]
    public void ListsNameEachTypeOnce(string list)
    {
        var types = list switch
        {
            "callable" => ScriptExposure.CallableTypes,
            "callback" => ScriptExposure.CallbackTypes,
            _ => ScriptExposure.NoAllocationTypes,
        };
        Assert.NotEmpty(types);
        // Selecting the keys makes a failure print the repeated types themselves.
        Assert.Empty(types.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key));
        // Rejects open generics such as List<>, while a closed one such as List<int> passes.
        Assert.DoesNotContain(types, t => t.ContainsGenericParameters);
    }

    [Fact]
    public void NoAllocationTypesAreValueTypes() =>
        Assert.All(ScriptExposure.NoAllocationTypes, t => Assert.True(t.IsValueType, $"{t} is not a value type"));

    [Fact]
    public void BridgeBindsTheCallableTypesFromTheConfiguration()
    {
        using var lua = new LuaState();
        lua.Expose(ScriptExposure.Configuration);

        // Covers both a bare global name and a namespaced one. If a namespace table were missing,
        // Lua would raise an error for indexing nil instead of returning false.
        var results = lua.DoString("return LuaUtils.LeftOperation ~= nil, KernoEngine.Core.SceneObject ~= nil, LuaUIUtils.DoMove ~= nil");

        Assert.Equal([true, true, true], results.Cast<bool>());
    }

    /// <summary>The framework and rendering-library classes scripts reach by these names.</summary>
    static readonly string[] FrameworkClassNames =
    [
        "Prismel.KernoEngineExtensions", "Prismel.GraphicsManager", "Prismel.GraphicsSetup", "Prismel.ShaderCache",
        "Prismel.RoleVision", "Prismel.PostEffectsManager", "Prismel.WeaponTrail.WeaponTrailBase", "UIEventListener",
        "AssetDataPath", "TotalManager", "HotFixManager", "HotFixWindow", "SDKManager", "SDKBase", "LuaUtils", "LuaUIUtils",
        "LuaBatchUtils", "ABDLManager", "DownLoader", "ABDownLoader", "ABTemporary", "DownLoaderState", "SceneBehaviour",
        "ClientSocket", "Corvane.UI.CorvaneTools", "Corvane.UI.CorvButton", "TableTrigger", "TablePhysical", "SpinWithMouse",
        "TableDestruction", "ServerConfig", "AssetsList", "EffectDelay", "GameUtils", "FPS", "PostWebRequest", "EmptyWallMono",
        "StairsMono", "GCloudVoiceManager", "UIAniComponent", "UIDropdownComponent", "UITextDropdownComponent",
        "VideoComponent", "UIPolygonBuilder", "GuidesEditorNode",
    ];

    /// <summary>Engine classes that alone play their role for the scripts, by the name the bridge gives them.</summary>
    static readonly (string Name, Type Type)[] EngineClasses =
    [
        ("KernoEngine.Tweening.Tweener_Quaternion", typeof(KernoEngine.Tweening.Tweener<System.Numerics.Quaternion>)),
    ];

    [Fact]
    public void ScriptsReachEveryRequiredClassByItsName()
    {
        using var lua = new LuaState();
        lua.Expose(ScriptExposure.Configuration);

        // GetType returns null for a name the assembly lacks; that null is kept in the list, so
        // the class is reported as unreached.
        var framework = typeof(ScriptExposure).Assembly;
        var required = FrameworkClassNames.Select(name => (Name: name, Type: framework.GetType(name)))
            .Concat(EngineClasses.Select(c => (c.Name, Type: (Type?)c.Type)));
        // The null test comes first because Reaches needs a type. Collecting the names lets one
        // run show every class that is out of reach.
        var unreached = required.Where(c => c.Type is null || !Reaches(lua, c.Name, c.Type)).Select(c => c.Name).ToList();

        Assert.Empty(unreached);
    }

    /// <summary>A class by its type as <c>typeof</c> tells it; an enum, which is a table of numbers, by every value.</summary>
    static bool Reaches(LuaState lua, string name, Type type) => type.IsEnum
        ? Enum.GetNames(type).All(n => Evaluate(lua, $"{name}.{n}") is long value && value == Convert.ToInt64(Enum.Parse(type, n)))
        : Evaluate(lua, $"typeof({name})") as Type == type;

    /// <summary>
    /// pcall turns a Lua error into an empty result, and FirstOrDefault turns that into null. Null
    /// matches neither the long nor the Type test in Reaches, so a name that fails to resolve
    /// counts as unreached without ending the loop.
    /// </summary>
    static object? Evaluate(LuaState lua, string expression) =>
        lua.DoString($"local ok, v = pcall(function() return {expression} end) if ok then return v end").FirstOrDefault();

    /// <summary>
    /// Only a ref struct can have a Span&lt;int&gt; as an instance field. It is never created here;
    /// the tests just reflect over its members.
    /// </summary>
    ref struct SpanHolder(Span<int> field)
    {
        public Span<int> Field = field;
        public int Number = field.Length;
        public readonly ReadOnlySpan<byte> View => default;
        public readonly int Count => Number;
    }

    /// <summary>
    /// Only the signatures matter to the filter. The constructors raise Changed to give the event a
    /// use; nothing can have subscribed by then, so the call does nothing.
    /// </summary>
    sealed class Members
    {
        public Members(Span<int> values) => Changed?.Invoke(values.Length);
        public Members(int[] values) => Changed?.Invoke(values.Length);
        public event Action<int>? Changed;
        /// <summary>
        /// The span is the second parameter, so a filter that looked only at the first would miss
        /// it.
        /// </summary>
        public static void TakesSpan(int count, Span<int> values) => values[..count].Clear();
        public static int TakesReadOnlySpan(ReadOnlySpan<char> text) => text.Length;
        public static ReadOnlySpan<byte> GivesReadOnlySpan() => default;
        public static int TakesArray(int[] values) => values.Length;
        public static Memory<int> GivesMemory() => default;
        public static Span TakesOwnSpan(Span span) => span;
        public static int TakesList(List<int> values) => values.Count;
    }

    /// <summary>
    /// Shares its simple name with Span&lt;T&gt; but is an ordinary class, which shows that the
    /// filter does not go by the name alone.
    /// </summary>
    sealed class Span;
}
