using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace KernoEngine.Scripting.Native;

/// <summary>
/// The Lua C API calls of every bridged call: stack reads, number and boolean pushes, raw table reads. None of
/// them allocates, runs a metamethod or the collector, or blocks, so they skip the GC transition.
/// <see cref="SetTop"/> may close a to-be-closed slot; the bridge makes one only as a failing C function's last act.
/// Each is inlined on demand: a compiled call thunk reads and builds a vector with a dozen of them, and left to
/// itself the JIT stops inlining long before that.
/// </summary>
static unsafe class LuaStack
{
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> GetTopRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> SetTopRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> TypeRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> ToNumberRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> ToIntegerRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> IsIntegerRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> ToBooleanRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> ToUserDataRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> PushNumberRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> PushIntegerRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> PushBooleanRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> PushNilRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> PushValueRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> CopyRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> RawGetRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> RawGetIRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> GetMetaTableRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> RawEqualRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> SetMetaTableRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> RawSetRaw;

    static LuaStack()
    {
        IntPtr lib = LuaLibraryLoader.Handle;
        GetTopRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)NativeLibrary.GetExport(lib, "lua_gettop");
        SetTopRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(lib, "lua_settop");
        TypeRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_type");
        ToNumberRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)NativeLibrary.GetExport(lib, "lua_tonumberx");
        ToIntegerRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)NativeLibrary.GetExport(lib, "lua_tointegerx");
        IsIntegerRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_isinteger");
        ToBooleanRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_toboolean");
        ToUserDataRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)NativeLibrary.GetExport(lib, "lua_touserdata");
        PushNumberRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)NativeLibrary.GetExport(lib, "lua_pushnumber");
        PushIntegerRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)NativeLibrary.GetExport(lib, "lua_pushinteger");
        PushBooleanRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(lib, "lua_pushboolean");
        PushNilRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)NativeLibrary.GetExport(lib, "lua_pushnil");
        PushValueRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(lib, "lua_pushvalue");
        CopyRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)NativeLibrary.GetExport(lib, "lua_copy");
        RawGetRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_rawget");
        RawGetIRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)NativeLibrary.GetExport(lib, "lua_rawgeti");
        GetMetaTableRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_getmetatable");
        RawEqualRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)NativeLibrary.GetExport(lib, "lua_rawequal");
        SetMetaTableRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_setmetatable");
        RawSetRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(lib, "lua_rawset");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(Lua lua) => GetTopRaw(lua.Handle);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int AbsIndex(Lua lua, int index)
        => index > 0 || index <= (int)LuaRegistry.Index ? index : GetTopRaw(lua.Handle) + index + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetTop(Lua lua, int top) => SetTopRaw(lua.Handle, top);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(Lua lua, int count) => SetTopRaw(lua.Handle, -count - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaType Type(Lua lua, int index) => (LuaType)TypeRaw(lua.Handle, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(Lua lua, int index) => ToNumberRaw(lua.Handle, index, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInteger(Lua lua, int index) => ToIntegerRaw(lua.Handle, index, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInteger(Lua lua, int index) => IsIntegerRaw(lua.Handle, index) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(Lua lua, int index) => ToBooleanRaw(lua.Handle, index) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr ToUserData(Lua lua, int index) => ToUserDataRaw(lua.Handle, index);

    /// <summary>The light userdata in upvalue 1 of the running C closure of <paramref name="state"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr FirstUpValue(IntPtr state) => ToUserDataRaw(state, Lua.UpValueIndex(1));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(Lua lua, double value) => PushNumberRaw(lua.Handle, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(Lua lua, long value) => PushIntegerRaw(lua.Handle, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(Lua lua, bool value) => PushBooleanRaw(lua.Handle, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(Lua lua) => PushNilRaw(lua.Handle);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushCopy(Lua lua, int index) => PushValueRaw(lua.Handle, index);

    /// <summary>Overwrites slot <paramref name="to"/> with the value at <paramref name="from"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Copy(Lua lua, int from, int to) => CopyRaw(lua.Handle, from, to);

    /// <summary>Replaces the key on top with <c>t[key]</c>, without metamethods.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaType RawGet(Lua lua, int tableIndex) => (LuaType)RawGetRaw(lua.Handle, tableIndex);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaType RawGetInteger(Lua lua, int tableIndex, long key) => (LuaType)RawGetIRaw(lua.Handle, tableIndex, key);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaType PushRegistryValue(Lua lua, int reference) => (LuaType)RawGetIRaw(lua.Handle, (int)LuaRegistry.Index, reference);

    /// <summary>Pushes the metatable of the value at <paramref name="index"/>; false (nothing pushed) when it has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool GetMetaTable(Lua lua, int index) => GetMetaTableRaw(lua.Handle, index) != 0;

    /// <summary>Pops a metatable without <c>__gc</c> (so the collector has nothing to register) onto the value at <paramref name="index"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetMetaTable(Lua lua, int index) => SetMetaTableRaw(lua.Handle, index);

    /// <summary>
    /// Pops key and value into the table at <paramref name="tableIndex"/>, without metamethods. Only for a table
    /// created with room for the key, so that the store never grows it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RawSetInSized(Lua lua, int tableIndex) => RawSetRaw(lua.Handle, tableIndex);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RawEqual(Lua lua, int a, int b) => RawEqualRaw(lua.Handle, a, b) != 0;
}
