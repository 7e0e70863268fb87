using System.Numerics;
using KeraLua;
using KernoEngine.Core;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// Vectors, rotations, colours and rectangles cross as plain Lua tables with named number fields
/// (x, y, z, w; r, g, b, a; x, y, width, height). Fields are read and written raw, with the key strings held in
/// the registry, so a crossing allocates nothing on the C# side and makes no GC transition but for the one
/// fresh Lua table a push creates. A missing field reads as 0 (alpha as 1), as does every field of a value that is
/// no table. Pushed vectors carry a metatable with + - * / unary minus, == and tostring; a table the script builds
/// itself has none until it passes through C#.
/// </summary>
sealed class LuaValueTypes
{
    // Run once per state: returns the vector metatables.
    const string VectorMetatables = """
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
          return mt
        end
        return define("kerno.Vector2", { "x", "y" }), define("kerno.Vector3", { "x", "y", "z" }),
          define("kerno.Vector4", { "x", "y", "z", "w" })
        """;

    enum Key { X, Y, Z, W, R, G, B, A, Width, Height }

    static readonly string[] KeyNames = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height"];

    readonly int[] _keys;
    readonly int _vector2;
    readonly int _vector3;
    readonly int _vector4;

    public LuaValueTypes(Lua lua)
    {
        int top = lua.GetTop();
        if (lua.LoadString(VectorMetatables, "=vectors") != LuaStatus.OK || lua.PCall(0, 3, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Lua bridge start-up failed: " + lua.ToString(-1));
        _vector4 = lua.Ref(LuaRegistry.Index);
        _vector3 = lua.Ref(LuaRegistry.Index);
        _vector2 = lua.Ref(LuaRegistry.Index);
        _keys = KeyNames.Select(name =>
        {
            LuaNative.PushString(lua, name);
            return lua.Ref(LuaRegistry.Index);
        }).ToArray();
        lua.SetTop(top);
    }

    public static bool IsValueType(Type type)
        => type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
           || type == typeof(Color) || type == typeof(Rect);

    public Vector2 ReadVector2(Lua lua, int index)
    {
        index = LuaStack.AbsIndex(lua, index);
        return new Vector2(Field(lua, index, Key.X), Field(lua, index, Key.Y));
    }

    public Vector3 ReadVector3(Lua lua, int index)
    {
        index = LuaStack.AbsIndex(lua, index);
        return new Vector3(Field(lua, index, Key.X), Field(lua, index, Key.Y), Field(lua, index, Key.Z));
    }

    public Vector4 ReadVector4(Lua lua, int index)
    {
        index = LuaStack.AbsIndex(lua, index);
        return new Vector4(Field(lua, index, Key.X), Field(lua, index, Key.Y), Field(lua, index, Key.Z), Field(lua, index, Key.W));
    }

    public Quaternion ReadQuaternion(Lua lua, int index)
    {
        index = LuaStack.AbsIndex(lua, index);
        return new Quaternion(Field(lua, index, Key.X), Field(lua, index, Key.Y), Field(lua, index, Key.Z), Field(lua, index, Key.W, 1));
    }

    public Color ReadColor(Lua lua, int index)
    {
        index = LuaStack.AbsIndex(lua, index);
        return new Color(Field(lua, index, Key.R), Field(lua, index, Key.G), Field(lua, index, Key.B), Field(lua, index, Key.A, 1));
    }

    public Rect ReadRect(Lua lua, int index)
    {
        index = LuaStack.AbsIndex(lua, index);
        return new Rect(Field(lua, index, Key.X), Field(lua, index, Key.Y), Field(lua, index, Key.Width), Field(lua, index, Key.Height));
    }

    public void Push(Lua lua, Vector2 v)
    {
        NewTable(lua, 2, _vector2);
        Set(lua, Key.X, v.X);
        Set(lua, Key.Y, v.Y);
    }

    public void Push(Lua lua, Vector3 v)
    {
        NewTable(lua, 3, _vector3);
        Set(lua, Key.X, v.X);
        Set(lua, Key.Y, v.Y);
        Set(lua, Key.Z, v.Z);
    }

    public void Push(Lua lua, Vector4 v) => PushFour(lua, _vector4, Key.X, v.X, Key.Y, v.Y, Key.Z, v.Z, Key.W, v.W);

    public void Push(Lua lua, Quaternion q) => PushFour(lua, 0, Key.X, q.X, Key.Y, q.Y, Key.Z, q.Z, Key.W, q.W);

    public void Push(Lua lua, Color c) => PushFour(lua, 0, Key.R, c.R, Key.G, c.G, Key.B, c.B, Key.A, c.A);

    public void Push(Lua lua, Rect r) => PushFour(lua, 0, Key.X, r.X, Key.Y, r.Y, Key.Width, r.Width, Key.Height, r.Height);

    void PushFour(Lua lua, int metatable, Key k1, float v1, Key k2, float v2, Key k3, float v3, Key k4, float v4)
    {
        NewTable(lua, 4, metatable);
        Set(lua, k1, v1);
        Set(lua, k2, v2);
        Set(lua, k3, v3);
        Set(lua, k4, v4);
    }

    /// <summary>Boxed form for the general path.</summary>
    public object Read(Lua lua, int index, Type type)
    {
        if (type == typeof(Vector2)) return ReadVector2(lua, index);
        if (type == typeof(Vector3)) return ReadVector3(lua, index);
        if (type == typeof(Vector4)) return ReadVector4(lua, index);
        if (type == typeof(Quaternion)) return ReadQuaternion(lua, index);
        if (type == typeof(Color)) return ReadColor(lua, index);
        return ReadRect(lua, index);
    }

    public bool TryPush(Lua lua, object value)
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

    /// <param name="table">An absolute index.</param>
    float Field(Lua lua, int table, Key key, float missing = 0)
    {
        // A Lua function's result is read unchecked: nil or a number must not reach lua_rawget, which takes tables only.
        if (LuaStack.Type(lua, table) != LuaType.Table)
            return missing;
        LuaStack.PushRegistryValue(lua, _keys[(int)key]);
        float value = LuaStack.RawGet(lua, table) == LuaType.Number ? (float)LuaStack.ToNumber(lua, -1) : missing;
        LuaStack.Pop(lua, 1);
        return value;
    }

    /// <summary>Pushes a table sized for <paramref name="fields"/> keys, with the metatable under <paramref name="metatable"/> (0: none).</summary>
    static void NewTable(Lua lua, int fields, int metatable)
    {
        lua.CreateTable(0, fields);
        if (metatable == 0)
            return;
        LuaStack.PushRegistryValue(lua, metatable);
        LuaStack.SetMetaTable(lua, -2);
    }

    void Set(Lua lua, Key key, float value)
    {
        LuaStack.PushRegistryValue(lua, _keys[(int)key]);
        LuaStack.PushNumber(lua, value);
        LuaStack.RawSetInSized(lua, -3);
    }
}
