/*
 * Carries one argument from C# to the Lua stack: an implicit conversion stores the value with its
 * kind, and Push later switches on that kind to choose the matching Lua push.
 */
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting;

/// <summary>A number, integer, boolean or string argument for <see cref="LuaFunctionRef"/> calls, passed without boxing.</summary>
public readonly struct LuaArg
{
    /// <summary>
    /// Nil must stay first: its value 0 makes a default LuaArg push nil.
    /// </summary>
    enum Kind : byte { Nil, Number, Integer, Boolean, String }

    readonly Kind _kind;
    readonly double _number;
    /// <summary>
    /// Also holds booleans, as 1 or 0.
    /// </summary>
    readonly long _integer;
    readonly string? _string;

    LuaArg(Kind kind, double number = 0, long integer = 0, string? text = null)
    {
        _kind = kind;
        _number = number;
        _integer = integer;
        _string = text;
    }

    public static LuaArg Nil => default;

    public static implicit operator LuaArg(double value) => new(Kind.Number, number: value);
    public static implicit operator LuaArg(float value) => new(Kind.Number, number: value);
    /// <summary>
    /// Kept apart from doubles so that 3 reaches Lua as the integer 3, not the float 3.0.
    /// </summary>
    public static implicit operator LuaArg(int value) => new(Kind.Integer, integer: value);
    public static implicit operator LuaArg(long value) => new(Kind.Integer, integer: value);
    public static implicit operator LuaArg(bool value) => new(Kind.Boolean, integer: value ? 1 : 0);
    /// <summary>
    /// Null becomes nil here, so a String kind has text whenever Push reads it.
    /// </summary>
    public static implicit operator LuaArg(string? value) => value == null ? default : new(Kind.String, text: value);

    /// <summary>
    /// Each case pushes exactly one value; LuaFunctionRef relies on this when it passes fixed
    /// argument counts to the call.
    /// </summary>
    internal void Push(Lua lua)
    {
        switch (_kind)
        {
            case Kind.Number: lua.PushNumber(_number); break;
            case Kind.Integer: lua.PushInteger(_integer); break;
            case Kind.Boolean: lua.PushBoolean(_integer != 0); break;
            case Kind.String: LuaNative.PushString(lua, _string!); break;
            default: lua.PushNil(); break;
        }
    }
}
