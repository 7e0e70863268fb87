using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// Reads Lua numbers into integer members (fields, properties, parameters, results): a number the member cannot
/// hold exactly (out of its range, or with a fraction) is refused with an error naming the member, instead of being
/// cut to fit.
/// </summary>
static class LuaIntegers
{
    const double TwoTo63 = 9223372036854775808.0;

    static readonly MethodInfo ReadMethod = typeof(LuaIntegers).GetMethod(nameof(Read), [typeof(Lua), typeof(int), typeof(long), typeof(long), typeof(string)])!;

    /// <summary>Reads slot <paramref name="index"/> as the integral or enum <paramref name="type"/>, for the member named <paramref name="member"/>.</summary>
    public static Expression ReadExpression(Expression lua, Expression index, Type type, string member)
    {
        (long min, long max) = Range(type);
        return Expression.Convert(Expression.Call(ReadMethod, lua, index, Expression.Constant(min), Expression.Constant(max), Expression.Constant(member)), type);
    }

    /// <summary>The value at <paramref name="index"/> as a <paramref name="type"/> (integral or enum), boxed.</summary>
    public static object Read(Lua lua, int index, Type type, string member)
    {
        (long min, long max) = Range(type);
        long value = Read(lua, index, min, max, member);
        return type.IsEnum ? Enum.ToObject(type, value) : Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    public static long Read(Lua lua, int index, long min, long max, string member)
    {
        long value;
        if (LuaStack.IsInteger(lua, index))
            value = LuaStack.ToInteger(lua, index);
        else
        {
            double number = LuaStack.ToNumber(lua, index);
            if (!(number >= -TwoTo63 && number < TwoTo63) || number != Math.Floor(number))
                throw new ArgumentException($"{member} takes a whole number from {min} to {max}, not {number.ToString("R", CultureInfo.InvariantCulture)}");
            value = (long)number;
        }
        if (value < min || value > max)
            throw new OverflowException($"{member} takes a whole number from {min} to {max}, not {value}");
        return value;
    }

    static (long Min, long Max) Range(Type type)
    {
        Type t = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (t == typeof(sbyte)) return (sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (t == typeof(short)) return (short.MinValue, short.MaxValue);
        if (t == typeof(ushort) || t == typeof(char)) return (ushort.MinValue, ushort.MaxValue);
        if (t == typeof(int)) return (int.MinValue, int.MaxValue);
        if (t == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        if (t == typeof(ulong)) return (0, long.MaxValue);
        return (long.MinValue, long.MaxValue);
    }
}
