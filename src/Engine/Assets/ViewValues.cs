/*
 * Converts JSON values to .NET values and writes them to members found by reflection. SetMembers
 * goes through an object's properties, and SetMember picks one of three ways for each: postpone an
 * "@" reference, fill a nested object in place, or Convert the value and Assign it. Convert and
 * SetMembers call each other for nested data. Conversion failures become a ViewFormatException
 * whose field path grows on the way down, so the message points at the innermost value.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using KernoEngine.Core;

namespace KernoEngine.Assets;

/// <summary>
/// Turns JSON values of a view file into member values: numbers, booleans, text, enums (by name), vectors and
/// rects as arrays, colours as "#rrggbb[aa]" or arrays, assets by name (bundles, then built-in resources: <see cref="AssetResolver"/>), references to objects of the
/// same view as "@path/inside/view", lists as arrays, and other classes and structs as nested objects.
/// </summary>
internal static class ViewValues
{
    /// <summary>A reference to an object of the view, resolved once the whole tree exists.</summary>
    internal sealed record PendingReference(object Target, MemberInfo Member, string Path, string Field);

    /// <summary>
    /// Members are set in file order, which matters when one setter depends on another; a name
    /// given twice is set twice and the later value stays.
    /// </summary>
    public static void SetMembers(object target, JsonElement json, string field, ViewContext context, params string[] skip)
    {
        foreach (var property in json.EnumerateObject())
        {
            if (skip.Contains(property.Name)) continue;
            // An unknown name is an error and not ignored, so a misspelt member shows up when the
            // view is instantiated.
            var member = FindMember(target.GetType(), property.Name)
                ?? throw context.Error($"{field}.{property.Name}", $"{target.GetType().Name} has no settable member '{property.Name}'");
            SetMember(target, member, property.Value, $"{field}.{property.Name}", context);
        }
    }

    static void SetMember(object target, MemberInfo member, JsonElement json, string field, ViewContext context)
    {
        var type = MemberType(member);
        // Only members of a component or scene object type treat a leading "@" as a reference; in
        // a text member it is ordinary text.
        if (IsObjectReference(type) && json.ValueKind == JsonValueKind.String && json.GetString()!.StartsWith('@'))
        {
            context.References.Add(new PendingReference(target, member, json.GetString()![1..], field));
            return;
        }
        if (json.ValueKind == JsonValueKind.Object && !IsLeaf(type))
        {
            // Starts from the member's present value, so members the JSON does not mention keep
            // what they had. A new instance is made only when there is none or the member cannot
            // be read.
            var current = GetValue(target, member) ?? CreateInstance(type, field, context);
            SetMembers(current, json, field, context);
            // Needed for structs: GetValue returned a boxed copy, and the changes would be lost if
            // it were not written back.
            Assign(target, member, current, field, context);
            return;
        }
        Assign(target, member, Convert(json, type, field, context), field, context);
    }

    /// <summary>
    /// Also used by View for postponed references, so errors from setters are reported in the same
    /// form there.
    /// </summary>
    public static void Assign(object target, MemberInfo member, object? value, string field, ViewContext context)
    {
        try
        {
            switch (member)
            {
                case PropertyInfo p: p.SetValue(target, value); break;
                case FieldInfo f: f.SetValue(target, value); break;
            }
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps an exception thrown by a setter; the inner one holds the useful
            // message.
            throw context.Error(field, e.InnerException?.Message ?? e.Message, e.InnerException);
        }
    }

    /// <summary>
    /// Tries exact types first, then enums, assets, lists and finally nested objects. The field is
    /// used only for error messages.
    /// </summary>
    public static object? Convert(JsonElement json, Type type, string field, ViewContext context)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Null is accepted for a nullable type; anything else is converted as the type it wraps,
        // so int? follows the rules of int.
        if (underlying is not null)
            return json.ValueKind == JsonValueKind.Null ? null : Convert(json, underlying, field, context);
        try
        {
            // Text may be null, unlike the numbers and booleans below, which reject it.
            if (type == typeof(string)) return json.ValueKind == JsonValueKind.Null ? null : Expect(json, JsonValueKind.String, "a text").GetString();
            if (type == typeof(bool)) return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException("expected true or false"),
            };
            // A number with a fraction or outside the range, such as 1.5 or 3000000000, makes
            // GetInt32 throw a FormatException, which the catch below reports with the field.
            if (type == typeof(int)) return Expect(json, JsonValueKind.Number, "a whole number").GetInt32();
            if (type == typeof(long)) return Expect(json, JsonValueKind.Number, "a whole number").GetInt64();
            if (type == typeof(float)) return Expect(json, JsonValueKind.Number, "a number").GetSingle();
            if (type == typeof(double)) return Expect(json, JsonValueKind.Number, "a number").GetDouble();
            if (type.IsEnum) return ConvertEnum(json, type);
            if (type == typeof(Vector2)) { var v = Floats(json, 2); return new Vector2(v[0], v[1]); }
            if (type == typeof(Vector3)) { var v = Floats(json, 3); return new Vector3(v[0], v[1], v[2]); }
            if (type == typeof(Vector4)) { var v = Floats(json, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
            // Rotations are written as three Euler angles in degrees, not as four quaternion
            // components.
            if (type == typeof(Quaternion)) { var v = Floats(json, 3); return MathUtil.FromEulerDegrees(new Vector3(v[0], v[1], v[2])); }
            if (type == typeof(Rect)) { var v = Floats(json, 4); return new Rect(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Color)) return ConvertColor(json);
            if (type == typeof(Color32)) return (Color32)ConvertColor(json);
            // Comes before the nested object case, so an asset is looked up by name and not built
            // from JSON members.
            if (AssetResolver.IsAssetType(type)) return LoadAsset(json, type, field, context);
            if (TryConvertList(json, type, field, context, out var list)) return list;
            if (json.ValueKind == JsonValueKind.Object)
            {
                // Serves objects inside lists, which have no earlier value to start from;
                // SetMember handles an object that belongs directly to a member.
                var instance = CreateInstance(type, field, context);
                SetMembers(instance, json, field, context);
                return instance;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            // ViewFormatException is not among the caught types, so an error from a nested call
            // passes through with its more exact field path.
            throw context.Error(field, e.Message, e);
        }
        // Reached when no rule fits the pair, for example a number given for a settings class.
        throw context.Error(field, $"cannot set a {type.Name} from {json.ValueKind.ToString().ToLowerInvariant()}");
    }

    static object? LoadAsset(JsonElement json, Type type, string field, ViewContext context)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        var path = Expect(json, JsonValueKind.String, "a resource path").GetString()!;
        // Null in the file clears the member, but a name that finds nothing is an error, so a
        // missing asset is not mistaken for an intended null.
        return context.Resolve(type, path) ?? throw context.Error(field, $"no {type.Name} asset or resource at '{path}'");
    }

    /// <summary>
    /// False means that this is no list case and Convert should go on; a bad element throws
    /// instead, with its index in the field, such as "items[2]".
    /// </summary>
    static bool TryConvertList(JsonElement json, Type type, string field, ViewContext context, out object? result)
    {
        result = null;
        if (json.ValueKind != JsonValueKind.Array) return false;
        // Only arrays and List<T> itself are supported; any other type leaves the element type
        // null.
        Type? element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element is null) return false;
        var items = json.EnumerateArray().Select((item, i) => Convert(item, element, $"{field}[{i}]", context)).ToArray();
        if (type.IsArray)
        {
            // The items are held as plain objects, so they are copied into an array of the real
            // element type, which the member needs.
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            result = array;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            result = list;
        }
        return true;
    }

    static object ConvertEnum(JsonElement json, Type type)
    {
        // A number is taken as the underlying value without checking that the enum names it; text
        // is matched by name regardless of case.
        if (json.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, json.GetInt32());
        var text = Expect(json, JsonValueKind.String, "a name").GetString()!;
        if (Enum.TryParse(type, text, ignoreCase: true, out var value)) return value!;
        throw new FormatException($"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    static Color ConvertColor(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(json.GetString()!, out var color) ? color : throw new FormatException($"'{json.GetString()}' is not a #rrggbb or #rrggbbaa colour");
        // Three numbers get an alpha of 1, so [1, 0.5, 0] becomes (1, 0.5, 0, 1). For a value that
        // is no array GetArrayLength throws an InvalidOperationException, which Convert turns into
        // a field error.
        var v = json.GetArrayLength() == 3 ? [.. Floats(json, 3), 1f] : Floats(json, 4);
        return new Color(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// The exact length check lets callers index the result without checking again; too many values
    /// are rejected just like too few.
    /// </summary>
    static float[] Floats(JsonElement json, int count)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
            throw new FormatException($"expected an array of {count} numbers");
        return [.. json.EnumerateArray().Select(e => Expect(e, JsonValueKind.Number, "a number").GetSingle())];
    }

    /// <summary>
    /// Returns the element itself, so a check and the read that follows fit in one expression; the
    /// FormatException gets its field in Convert.
    /// </summary>
    static JsonElement Expect(JsonElement json, JsonValueKind kind, string what) =>
        json.ValueKind == kind ? json : throw new FormatException($"expected {what}, found {json.ValueKind.ToString().ToLowerInvariant()}");

    public static bool IsObjectReference(Type type) => typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject);

    /// <summary>
    /// Types that are set as a whole. An object given for one of them goes to Convert and is not
    /// merged into the present value.
    /// </summary>
    static bool IsLeaf(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(Vector2) || type == typeof(Vector3) ||
        type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect) || type == typeof(Color) ||
        type == typeof(Color32) || IsObjectReference(type) || AssetResolver.IsAssetType(type);

    static object CreateInstance(Type type, string field, ViewContext context)
    {
        // Activator returns null for a nullable type, and the throw brings that to the same error
        // as a class without a usable constructor.
        try { return Activator.CreateInstance(type) ?? throw new InvalidOperationException(); }
        catch (Exception e) when (e is MissingMethodException or InvalidOperationException or TargetInvocationException)
        {
            throw context.Error(field, $"cannot create a {type.Name} here", e);
        }
    }

    /// <summary>
    /// Misses are stored as null too, so a name is searched once and then answered from here.
    /// Concurrent first lookups may both search, but they find the same member.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    /// <summary>The settable member a view field names (as written or with its first letter upper-cased); looked up once per type and name.</summary>
    public static MemberInfo? FindMember(Type type, string name) => Members.GetOrAdd((type, name), static key => SearchMember(key.Item1, key.Item2));

    static MemberInfo? SearchMember(Type type, string name)
    {
        // For "anchorMin" the search tries "anchorMin" and then "AnchorMin", which lets files use
        // camel case for Pascal case members.
        var pascal = char.ToUpperInvariant(name[0]) + name[1..];
        foreach (var candidate in (string[])[name, pascal])
        {
            var property = type.GetProperty(candidate, BindingFlags.Public | BindingFlags.Instance);
            // A property without a public setter does not end the search; a field of that name or
            // the other spelling may still match.
            if (property is { CanWrite: true } && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0) return property;
            var fieldInfo = type.GetField(candidate, BindingFlags.Public | BindingFlags.Instance);
            // The pattern also fails for null, so a missing field is passed over in the same way
            // as a readonly one.
            if (fieldInfo is { IsInitOnly: false }) return fieldInfo;
        }
        return null;
    }

    public static Type MemberType(MemberInfo member) => member switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => throw new ArgumentException("not a property or field", nameof(member)),
    };

    /// <summary>
    /// A property without a getter yields null, which makes SetMember start from a new instance.
    /// </summary>
    static object? GetValue(object target, MemberInfo member) => member switch
    {
        PropertyInfo { CanRead: true } p => p.GetValue(target),
        FieldInfo f => f.GetValue(target),
        _ => null,
    };
}
