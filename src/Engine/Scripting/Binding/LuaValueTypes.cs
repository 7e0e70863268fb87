using System.Numerics;
using KeraLua;
using KernoEngine.Core;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// Vectors, rotations, colours and rectangles cross as plain Lua tables with named number fields
/// (x, y, z, w; r, g, b, a; x, y, width, height). Fields are read and written raw by interned key,
/// so a crossing allocates nothing on the C# side; a pushed value is one fresh Lua table.
/// A missing field reads as 0 (alpha as 1). Pushed vectors carry a metatable with + - * / unary minus, == and
/// tostring; a table the script builds itself has none until it passes through C#.
/// </summary>
static class LuaValueTypes
{
    // Run once per state with the registry: stores the vector metatables under their names.
    public const string VectorMetatables = """
        local registry = ...
        local setmetatable, type, tostring, concat = setmetatable, type, tostring, table.concat
        local function define(name, keys)
          local mt = { __name = name }
          local n = #keys
          local function zip(a, b, f)
            local r = setmetatable({}, mt)
            for i = 1, n do local k = keys[i] r[k] = f(a[k], b[k]) end
            return r
          end
          local function scale(v, s, f)
            local r = setmetatable({}, mt)
            for i = 1, n do local k = keys[i] r[k] = f(v[k], s) end
            return r
          end
          local function add(x, y) return x + y end
          local function sub(x, y) return x - y end
          local function mul(x, y) return x * y end
          local function div(x, y) return x / y end
          mt.__add = function(a, b) return zip(a, b, add) end
          mt.__sub = function(a, b) return zip(a, b, sub) end
          mt.__mul = function(a, b)
            if type(a) == "number" then return scale(b, a, mul) end
            if type(b) == "number" then return scale(a, b, mul) end
            return zip(a, b, mul)
          end
          mt.__div = function(a, b)
            if type(b) == "number" then return scale(a, b, div) end
            return zip(a, b, div)
          end
          mt.__unm = function(a) return scale(a, -1, mul) end
          mt.__eq = function(a, b)
            for i = 1, n do local k = keys[i] if a[k] ~= b[k] then return false end end
            return true
          end
          mt.__tostring = function(a)
            local parts = {}
            for i = 1, n do parts[i] = tostring(a[keys[i]]) end
            return "(" .. concat(parts, ", ") .. ")"
          end
          registry[name] = mt
        end
        define("kerno.Vector2", { "x", "y" })
        define("kerno.Vector3", { "x", "y", "z" })
        define("kerno.Vector4", { "x", "y", "z", "w" })
        """;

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
        SetMetatable(lua, "kerno.Vector2"u8);
        Set(lua, "x"u8, v.X);
        Set(lua, "y"u8, v.Y);
    }

    public static void Push(Lua lua, Vector3 v)
    {
        lua.CreateTable(0, 3);
        SetMetatable(lua, "kerno.Vector3"u8);
        Set(lua, "x"u8, v.X);
        Set(lua, "y"u8, v.Y);
        Set(lua, "z"u8, v.Z);
    }

    public static void Push(Lua lua, Vector4 v)
    {
        lua.CreateTable(0, 4);
        SetMetatable(lua, "kerno.Vector4"u8);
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

    static void SetMetatable(Lua lua, ReadOnlySpan<byte> name)
    {
        LuaNative.RawGetField(lua, (int)LuaRegistry.Index, name);
        lua.SetMetaTable(-2);
    }

    static void Set(Lua lua, ReadOnlySpan<byte> key, float value)
    {
        lua.PushNumber(value);
        LuaNative.RawSetField(lua, lua.GetTop() - 1, key);
    }
}
