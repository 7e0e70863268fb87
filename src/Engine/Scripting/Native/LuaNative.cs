using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;

namespace KernoEngine.Scripting.Native;

/// <summary>
/// The few Lua C API entry points used with raw pointers: strings pushed and read as UTF-8 spans and
/// C closures over an unmanaged callback, so that no call on these paths allocates managed memory.
/// </summary>
static unsafe class LuaNative
{
    const int StackBufferBytes = 256;

    static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*> PushLString;
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> ToLString;
    static readonly delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int>, int, void> PushCClosureRaw;
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> RawGetRaw;
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> RawSetRaw;
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int> PCallKRaw;

    static LuaNative()
    {
        IntPtr lib = LuaLibraryLoader.Handle;
        PushLString = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*>)NativeLibrary.GetExport(lib, "lua_pushlstring");
        ToLString = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)NativeLibrary.GetExport(lib, "lua_tolstring");
        PushCClosureRaw = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int>, int, void>)NativeLibrary.GetExport(lib, "lua_pushcclosure");
        RawGetRaw = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_rawget");
        RawSetRaw = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)NativeLibrary.GetExport(lib, "lua_rawset");
        PCallKRaw = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int>)NativeLibrary.GetExport(lib, "lua_pcallk");
    }

    public static void PushBytes(KeraLua.Lua lua, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            PushLString(lua.Handle, p, (nuint)bytes.Length);
    }

    public static void PushString(KeraLua.Lua lua, string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackBufferBytes)
        {
            Span<byte> buffer = stackalloc byte[StackBufferBytes];
            PushBytes(lua, buffer[..Encoding.UTF8.GetBytes(s, buffer)]);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        PushBytes(lua, rented.AsSpan(0, Encoding.UTF8.GetBytes(s, rented)));
        ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>The bytes of the string or number at <paramref name="index"/>; empty when it is neither.
    /// A number is converted in place, so never use this on a key during table traversal.</summary>
    public static ReadOnlySpan<byte> ToBytes(KeraLua.Lua lua, int index)
    {
        nuint length;
        byte* p = ToLString(lua.Handle, index, &length);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    public static string? ToString(KeraLua.Lua lua, int index)
    {
        nuint length;
        byte* p = ToLString(lua.Handle, index, &length);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)length));
    }

    public static KeraLua.LuaStatus PCall(KeraLua.Lua lua, int arguments, int results, int handler)
        => (KeraLua.LuaStatus)PCallKRaw(lua.Handle, arguments, results, handler, IntPtr.Zero, IntPtr.Zero);

    public static void PushCClosure(KeraLua.Lua lua, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues)
        => PushCClosureRaw(lua.Handle, function, upvalues);

    /// <summary>Reads <c>t[key]</c> without metamethods, for a table at <paramref name="tableIndex"/> (absolute).</summary>
    public static KeraLua.LuaType RawGetField(KeraLua.Lua lua, int tableIndex, ReadOnlySpan<byte> key)
    {
        PushBytes(lua, key);
        return (KeraLua.LuaType)RawGetRaw(lua.Handle, tableIndex);
    }

    /// <summary>Sets <c>t[key]</c> to the value on top without metamethods, for a table at <paramref name="tableIndex"/> (absolute).</summary>
    public static void RawSetField(KeraLua.Lua lua, int tableIndex, ReadOnlySpan<byte> key)
    {
        PushBytes(lua, key);
        lua.Insert(-2);
        RawSetRaw(lua.Handle, tableIndex);
    }
}
