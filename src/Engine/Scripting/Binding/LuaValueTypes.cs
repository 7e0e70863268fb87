using System.Numerics;
using KeraLua;
using KernoEngine.Core;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// Vectors, rotations, colours and rectangles cross as plain Lua tables with named number fields
/// (x, y, z, w; r, g, b, a; x, y, width, height). Fields are read and written raw by interned key,
/// so a crossing allocates nothing on the C# side; a pushed value is one fresh Lua table.
/// A missing field reads as 0 (alpha as 1).
/// </summary>
static class LuaValueTypes
{
    public static bool IsValueType(Type type)
        => type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
           || type == typeof(Color) || type == typeof(Rect);

    public static Vector2 ReadVector2(Lua lua, int index)
    {
        index = lua.AbsIndex(index);
        return new Vector2(Field(lua, index, "x"u8), Field(lua, index, "y"u8));
    }

    public static Vector3 ReadVector3(Lua lua, int index)
    {
        index = lua.AbsIndex(index);
        return new Vector3(Field(lua, index, "x"u8), Field(lua, index, "y"u8), Field(lua, index, "z"u8));
    }

    public static Vector4 ReadVector4(Lua lua, int index)
    {
        index = lua.AbsIndex(index);
        return new Vector4(Field(lua, index, "x"u8), Field(lua, index, "y"u8), Field(lua, index, "z"u8), Field(lua, index, "w"u8));
    }

    public static Quaternion ReadQuaternion(Lua lua, int index)
    {
        index = lua.AbsIndex(index);
        return new Quaternion(Field(lua, index, "x"u8), Field(lua, index, "y"u8), Field(lua, index, "z"u8), Field(lua, index, "w"u8, 1));
    }

    public static Color ReadColor(Lua lua, int index)
    {
        index = lua.AbsIndex(index);
        return new Color(Field(lua, index, "r"u8), Field(lua, index, "g"u8), Field(lua, index, "b"u8), Field(lua, index, "a"u8, 1));
    }

    public static Rect ReadRect(Lua lua, int index)
    {
        index = lua.AbsIndex(index);
        return new Rect(Field(lua, index, "x"u8), Field(lua, index, "y"u8), Field(lua, index, "width"u8), Field(lua, index, "height"u8));
    }

    public static void Push(Lua lua, Vector2 v)
    {
        lua.CreateTable(0, 2);
        Set(lua, "x"u8, v.X);
        Set(lua, "y"u8, v.Y);
    }

    public static void Push(Lua lua, Vector3 v)
    {
        lua.CreateTable(0, 3);
        Set(lua, "x"u8, v.X);
        Set(lua, "y"u8, v.Y);
        Set(lua, "z"u8, v.Z);
    }

    public static void Push(Lua lua, Vector4 v)
    {
        lua.CreateTable(0, 4);
        Set(lua, "x"u8, v.X);
        Set(lua, "y"u8, v.Y);
        Set(lua, "z"u8, v.Z);
        Set(lua, "w"u8, v.W);
    }

    public static void Push(Lua lua, Quaternion q)
    {
        lua.CreateTable(0, 4);
        Set(lua, "x"u8, q.X);
        Set(lua, "y"u8, q.Y);
        Set(lua, "z"u8, q.Z);
        Set(lua, "w"u8, q.W);
    }

    public static void Push(Lua lua, Color c)
    {
        lua.CreateTable(0, 4);
        Set(lua, "r"u8, c.R);
        Set(lua, "g"u8, c.G);
        Set(lua, "b"u8, c.B);
        Set(lua, "a"u8, c.A);
    }

    public static void Push(Lua lua, Rect r)
    {
        lua.CreateTable(0, 4);
        Set(lua, "x"u8, r.X);
        Set(lua, "y"u8, r.Y);
        Set(lua, "width"u8, r.Width);
        Set(lua, "height"u8, r.Height);
    }

    /// <summary>Boxed form for the general path.</summary>
    public static object Read(Lua lua, int index, Type type)
    {
        if (type == typeof(Vector2)) return ReadVector2(lua, index);
        if (type == typeof(Vector3)) return ReadVector3(lua, index);
        if (type == typeof(Vector4)) return ReadVector4(lua, index);
        if (type == typeof(Quaternion)) return ReadQuaternion(lua, index);
        if (type == typeof(Color)) return ReadColor(lua, index);
        return ReadRect(lua, index);
    }

    public static bool TryPush(Lua lua, object value)
    {
        switch (value)
        {
            case Vector2 v2: Push(lua, v2); return true;
            case Vector3 v3: Push(lua, v3); return true;
            case Vector4 v4: Push(lua, v4); return true;
            case Quaternion q: Push(lua, q); return true;
            case Color c: Push(lua, c); return true;
            case Rect r: Push(lua, r); return true;
            default: return false;
        }
    }

    static float Field(Lua lua, int table, ReadOnlySpan<byte> key, float missing = 0)
    {
        LuaType type = LuaNative.RawGetField(lua, table, key);
        float value = type == LuaType.Number ? (float)lua.ToNumber(-1) : missing;
        lua.Pop(1);
        return value;
    }

    static void Set(Lua lua, ReadOnlySpan<byte> key, float value)
    {
        lua.PushNumber(value);
        LuaNative.RawSetField(lua, lua.GetTop() - 1, key);
    }
}
