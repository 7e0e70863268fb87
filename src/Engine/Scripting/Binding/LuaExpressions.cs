/*
 * Builds expression tree nodes that copy one value between a Lua stack slot and a typed .NET
 * expression, and judges whether a Lua value fits a .NET type. Read, Push and Self pick a
 * conversion once, from the static type, while the tree is built, so the resulting node holds only
 * the chosen call. Types without a typed path go through the boxing ToObject and PushObject of the
 * marshal. Accepts combines a mask worked out from the type alone with a look at the value itself,
 * and Default supplies the constant for a parameter given no argument.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// Builds the typed reads and pushes of compiled invokers, so that numbers, booleans and the value types
/// move between the Lua stack and .NET without boxing.
/// </summary>
static class LuaExpressions
{
    /// <summary>
    /// These lookups go by name alone, so each named method must stay public and without overloads:
    /// a second overload makes GetMethod throw when this class is initialized.
    /// </summary>
    static readonly MethodInfo ReadBooleanMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadBoolean))!;
    static readonly MethodInfo ReadNumberMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadNumber))!;
    static readonly MethodInfo ReadStringMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadString))!;
    static readonly MethodInfo PushStringMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushString))!;
    static readonly MethodInfo ReadDelegateMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadDelegate))!;
    static readonly MethodInfo ReadRoutineMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadRoutine))!;
    static readonly MethodInfo ToObjectMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToObject))!;
    static readonly MethodInfo PushObjectMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushObject))!;
    static readonly MethodInfo PushBooleanMethod = typeof(LuaStack).GetMethod(nameof(LuaStack.PushBoolean))!;
    static readonly MethodInfo PushIntegerMethod = typeof(LuaStack).GetMethod(nameof(LuaStack.PushInteger))!;
    static readonly MethodInfo PushNumberMethod = typeof(LuaStack).GetMethod(nameof(LuaStack.PushNumber))!;

    /// <summary>
    /// Enums answer false here, so callers test IsEnum beside it.
    /// </summary>
    public static bool IsIntegral(Type t)
        => t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int)
           || t == typeof(uint) || t == typeof(long) || t == typeof(ulong) || t == typeof(char);

    public static bool IsReal(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>Reads stack slot <paramref name="index"/> as <paramref name="type"/>, for <paramref name="member"/> (named in errors).</summary>
    public static Expression Read(Expression lua, LuaMarshal owner, Expression index, Type type, string member)
    {
        // The marshal is embedded as a constant, which ties the built expression to the Lua state
        // that marshal serves.
        Expression marshal = Expression.Constant(owner);
        if (type == typeof(bool))
            return Expression.Call(ReadBooleanMethod, lua, index);
        // The range is fixed from the type here and checked on each read: for a byte member, 300
        // raises an OverflowException and 2.5 an ArgumentException, both naming the member.
        if (type.IsEnum || IsIntegral(type))
            return LuaIntegers.ReadExpression(lua, index, type, member);
        if (IsReal(type))
            return Expression.Convert(Expression.Call(ReadNumberMethod, lua, index), type);
        if (type == typeof(string))
            return Expression.Call(ReadStringMethod, lua, index);
        // The reader is found by composed name, "Read" plus the type's short name, so renaming one
        // compiles but fails when an expression is built.
        if (LuaValueTypes.IsValueType(type))
            return Expression.Call(Expression.Constant(owner.Values), typeof(LuaValueTypes).GetMethod("Read" + type.Name)!, lua, index);
        // The rule is consulted only while building, so exposures must be added before this runs;
        // later additions do not alter expressions already built.
        if (owner.Rules.IsByValue(type))
            return Expression.Call(Expression.Constant(owner.Structs), StructValues.Method(nameof(StructValues.Read), type), lua, index);
        if (type == typeof(IEnumerator))
            return Expression.Call(marshal, ReadRoutineMethod, lua, index);
        if (typeof(Delegate).IsAssignableFrom(type))
            return Expression.Convert(Expression.Call(marshal, ReadDelegateMethod, lua, index, Expression.Constant(type)), type);
        // The cast also unboxes. With int?, nil comes back as null and becomes an empty value, and
        // 5 comes back as a boxed int that unboxes into int?.
        return Expression.Convert(Expression.Call(marshal, ToObjectMethod, lua, index, Expression.Constant(type, typeof(Type))), type);
    }

    /// <summary>Pushes <paramref name="value"/> by its static type.</summary>
    public static Expression Push(Expression lua, LuaMarshal owner, Expression value)
    {
        Expression marshal = Expression.Constant(owner);
        Type type = value.Type;
        if (type == typeof(bool))
            return Expression.Call(PushBooleanMethod, lua, value);
        // The conversion is unchecked: a ulong above long.MaxValue wraps, so ulong.MaxValue
        // arrives as -1, just as in PushObject.
        if (type.IsEnum || IsIntegral(type))
            return Expression.Call(PushIntegerMethod, lua, Expression.Convert(value, typeof(long)));
        if (IsReal(type))
            return Expression.Call(PushNumberMethod, lua, Expression.Convert(value, typeof(double)));
        if (type == typeof(string))
            return Expression.Call(PushStringMethod, lua, value);
        if (LuaValueTypes.IsValueType(type))
            return Expression.Call(Expression.Constant(owner.Values), typeof(LuaValueTypes).GetMethod(nameof(LuaValueTypes.Push), [typeof(Lua), type])!, lua, value);
        if (owner.Rules.IsByValue(type))
            return Expression.Call(Expression.Constant(owner.Structs), StructValues.Method(nameof(StructValues.Push), type), lua, value);
        // PushObject looks at the runtime type, so an int held in an object member still becomes a
        // Lua integer, and an empty nullable boxes to null and becomes nil.
        return Expression.Call(marshal, PushObjectMethod, lua, Expression.Convert(value, typeof(object)));
    }

    /// <summary>The instance a member of <paramref name="declaring"/> runs on: argument 1, by value for by-value structs.</summary>
    public static Expression Self(Expression lua, LuaMarshal owner, Type declaring)
    {
        if (owner.Rules.IsByValue(declaring))
            return Expression.Call(Expression.Constant(owner.Structs), StructValues.Method(nameof(StructValues.Read), declaring), lua, Expression.Constant(1));
        // ReadSelf throws unless argument 1 is an instance of the declaring type, so the cast here
        // only restores the static type.
        return Expression.Convert(Expression.Call(Expression.Constant(owner), typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadSelf))!, lua,
            Expression.Constant(declaring, typeof(Type))), declaring);
    }

    /// <summary>Whether the Lua value at <paramref name="index"/> can become a <paramref name="type"/>; drives overload choice.</summary>
    public static bool Accepts(Lua lua, LuaMarshal marshal, int index, Type type)
        => (TagsAccepted(type) & TagBit(LuaStack.Type(lua, index))) != 0 || AcceptsByValue(lua, marshal, index, type);

    /// <summary>
    /// The shift by one is needed because LuaType.None is -1: None takes bit 0, Nil bit 1 and
    /// Number (3) bit 4, which is 16.
    /// </summary>
    public static int TagBit(LuaType tag) => 1 << ((int)tag + 1);

    /// <summary>The Lua types of which every value can become a <paramref name="type"/>, as <see cref="TagBit"/> bits.</summary>
    public static int TagsAccepted(Type type)
    {
        Type underlying = Nullable.GetUnderlyingType(type) ?? type;
        bool any = type == typeof(object);
        int tags = 0;
        // Only reference types and nullables can take nil or a missing argument. For int? this
        // gives 1 + 2, and the number test below adds 16, for a mask of 19.
        if (!type.IsValueType || underlying != type)
            tags |= TagBit(LuaType.None) | TagBit(LuaType.Nil);
        if (type == typeof(bool) || any)
            tags |= TagBit(LuaType.Boolean);
        if (IsIntegral(underlying) || IsReal(underlying) || underlying.IsEnum || any)
            tags |= TagBit(LuaType.Number);
        if (type == typeof(string) || type == typeof(byte[]) || any)
            tags |= TagBit(LuaType.String);
        if (LuaValueTypes.IsValueType(underlying) || type.IsArray || LuaMarshal.ListElement(type) != null || type == typeof(LuaTable) || any)
            tags |= TagBit(LuaType.Table);
        if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(IEnumerator) || type == typeof(LuaFunctionRef) || any)
            tags |= TagBit(LuaType.Function);
        if (type == typeof(IEnumerator) || any)
            tags |= TagBit(LuaType.Thread);
        if (any)
            tags |= TagBit(LuaType.LightUserData);
        // UserData is in no mask, even for object, because the answer depends on what the block
        // holds; AcceptsByValue decides it.
        return tags;
    }

    /// <summary>The part of <see cref="Accepts"/> that looks at the value: class tables for types, and userdata.</summary>
    public static bool AcceptsByValue(Lua lua, LuaMarshal marshal, int index, Type type)
    {
        switch (LuaStack.Type(lua, index))
        {
            case LuaType.Table:
                // An ordinary table has no type behind it and is refused; only a class table
                // yields one.
                return type == typeof(Type) && marshal.ReadType(lua, index) != null;
            case LuaType.UserData:
                // A handle that leads to no object reads as null, which is an instance of nothing
                // and so is refused.
                if (marshal.IsObjectUserData(lua, index))
                    return type.IsInstanceOfType(marshal.ReadHandleObject(lua, index));
                // The two general types take any struct the marshal recognizes, while a specific
                // struct type, with its nullable wrapper removed, must match the stored one.
                return type == typeof(object) || type == typeof(ValueType)
                    ? marshal.Structs.TypeAt(lua, index) != null
                    : type.IsValueType && marshal.Structs.Is(lua, index, Nullable.GetUnderlyingType(type) ?? type);
            default:
                return false;
        }
    }

    public static Expression Default(ParameterInfo parameter)
    {
        Type type = parameter.ParameterType;
        object? value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        // Null covers a parameter without a default, a null default and a struct declared with
        // default; each becomes the zero or null value of the type.
        if (value == null)
            return Expression.Default(type);
        Type underlying = Nullable.GetUnderlyingType(type) ?? type;
        // Reflection can report the default of a nullable enum parameter as a bare number, so it
        // is turned into the enum before the constant is made.
        if (underlying.IsEnum)
            value = Enum.ToObject(underlying, value);
        // The conversion wraps the constant where the parameter is nullable: a default of 5 for
        // int? starts as an int constant.
        return Expression.Convert(Expression.Constant(value), type);
    }

}
