using System.Text;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting;

/// <summary>A Lua table held from C#. Reads and writes are raw: metamethods never run from here.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public T? Get<T>(string key)
    {
        Lua lua = State.Lua;
        int top = lua.GetTop();
        Push(lua);
        LuaNative.RawGetField(lua, top + 1, Encoding.UTF8.GetBytes(key));
        object? value = State.Marshal.ToObject(lua, top + 2, typeof(T));
        lua.SetTop(top);
        return (T?)value;
    }

    /// <summary>The function stored under <paramref name="key"/>, or null when that value is not a function.</summary>
    public LuaFunctionRef? GetFunction(string key)
    {
        if (Get<object>(key) is not LuaFunctionRef function)
            return null;
        function.Name = key;
        return function;
    }

    public void Set(string key, object? value)
    {
        Lua lua = State.Lua;
        int top = lua.GetTop();
        Push(lua);
        State.Marshal.PushObject(lua, value);
        LuaNative.RawSetField(lua, top + 1, Encoding.UTF8.GetBytes(key));
        lua.SetTop(top);
    }

    /// <summary>Sets the metatable (null removes it).</summary>
    public void SetMetatable(LuaTable? metatable)
    {
        Lua lua = State.Lua;
        int top = lua.GetTop();
        Push(lua);
        if (metatable == null)
            lua.PushNil();
        else
            metatable.Push(lua);
        lua.SetMetaTable(top + 1);
        lua.SetTop(top);
    }
}
