using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace KernoScript.Bench;

/// <summary>
/// The baseline: C functions written by hand against the Lua C API, doing what the bridge does for
/// <see cref="BenchApi"/> as directly as C# can: unmanaged entry points, the API reached through function
/// pointers, and the calls that neither allocate nor run Lua code made without a GC transition. They check their
/// arguments (a wrong one gives no result), read what the bridge reads and build what it builds: the vector function reads x, y and z (key
/// strings held in the registry) and returns a new table with those three fields and the vector metatable.
/// </summary>
static unsafe class RawApi
{
    const int Registry = (int)LuaRegistry.Index;
    const int Number = (int)LuaType.Number;
    const int Table = (int)LuaType.Table;

    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> RawGetI;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> RawGet;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> RawSet;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> TypeOf;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> ToNumber;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> PushNumber;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> SetTop;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> ToUserData;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> GetMetaTable;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> RawEqual;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> SetMetaTable;
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> CreateTable;
    static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int> PCallK;
    static readonly delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int>, int, void> PushCClosure;

    static int _x, _y, _z, _vectorMetatable, _apiMetatable;

    static RawApi()
    {
        // KeraLua's library, which the bridge has resolved to the runtime it runs on.
        IntPtr lib = NativeLibrary.Load("lua54", typeof(Lua).Assembly, null);
        RawGetI = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)NativeLibrary.GetExport(lib, "lua_rawgeti");
        RawGet = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_rawget");
        RawSet = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(lib, "lua_rawset");
        TypeOf = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_type");
        ToNumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)NativeLibrary.GetExport(lib, "lua_tonumberx");
        PushNumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)NativeLibrary.GetExport(lib, "lua_pushnumber");
        SetTop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(lib, "lua_settop");
        ToUserData = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)NativeLibrary.GetExport(lib, "lua_touserdata");
        GetMetaTable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_getmetatable");
        RawEqual = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)NativeLibrary.GetExport(lib, "lua_rawequal");
        SetMetaTable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lib, "lua_setmetatable");
        CreateTable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)NativeLibrary.GetExport(lib, "lua_createtable");
        PCallK = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int>)NativeLibrary.GetExport(lib, "lua_pcallk");
        PushCClosure = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int>, int, void>)NativeLibrary.GetExport(lib, "lua_pushcclosure");
    }

    /// <summary>
    /// Registers the functions <c>add</c> and <c>offset</c>, the vector metatable as <c>Vector3</c> and, as <c>api</c>,
    /// a userdata holding a position whose metatable offers <c>api:advance(by)</c>.
    /// </summary>
    public static void Register(Lua lua)
    {
        _x = Key(lua, "x");
        _y = Key(lua, "y");
        _z = Key(lua, "z");
        lua.NewTable();
        lua.PushCopy(-1);
        lua.SetGlobal("Vector3");
        _vectorMetatable = lua.Ref(LuaRegistry.Index);
        PushCClosure(lua.Handle, &Add, 0);
        lua.SetGlobal("add");
        PushCClosure(lua.Handle, &Offset, 0);
        lua.SetGlobal("offset");

        *(double*)lua.NewUserData(sizeof(double)) = 0;
        lua.NewTable();
        lua.NewTable();
        PushCClosure(lua.Handle, &Advance, 0);
        lua.SetField(-2, "advance");
        lua.SetField(-2, "__index");
        lua.PushCopy(-1);
        _apiMetatable = lua.Ref(LuaRegistry.Index);
        lua.SetMetaTable(-2);
        lua.SetGlobal("api");
    }

    /// <summary><paramref name="count"/> protected calls of the function under <paramref name="function"/>, each under the handler under <paramref name="handler"/>.</summary>
    public static void CallFrames(Lua lua, int handler, int function, int count)
    {
        IntPtr l = lua.Handle;
        for (int i = 0; i < count; i++)
        {
            RawGetI(l, Registry, handler);
            RawGetI(l, Registry, function);
            if (PCallK(l, 0, 0, -2, IntPtr.Zero, IntPtr.Zero) != 0)
                throw new InvalidOperationException(lua.ToString(-1));
            SetTop(l, -2);
        }
    }

    static int Key(Lua lua, string name)
    {
        lua.PushString(name);
        return lua.Ref(LuaRegistry.Index);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Add(IntPtr l)
    {
        int isA, isB;
        double sum = ToNumber(l, 1, &isA) + ToNumber(l, 2, &isB);
        if (isA == 0 || isB == 0)
            return 0;
        PushNumber(l, sum);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Offset(IntPtr l)
    {
        if (TypeOf(l, 1) != Table)
            return 0;
        float x = Field(l, _x), y = Field(l, _y), z = Field(l, _z);
        CreateTable(l, 0, 3);
        SetField(l, _x, x);
        SetField(l, _y, y);
        SetField(l, _z, z);
        RawGetI(l, Registry, _vectorMetatable);
        SetMetaTable(l, -2);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Advance(IntPtr l)
    {
        var self = (double*)ToUserData(l, 1);
        if (self == null || GetMetaTable(l, 1) == 0)
            return 0;
        RawGetI(l, Registry, _apiMetatable);
        bool same = RawEqual(l, -1, -2) != 0;
        SetTop(l, -3);
        int isNumber;
        double by = ToNumber(l, 2, &isNumber);
        if (!same || isNumber == 0)
            return 0;
        PushNumber(l, *self += by);
        return 1;
    }

    static float Field(IntPtr l, int key)
    {
        RawGetI(l, Registry, key);
        float value = RawGet(l, 1) == Number ? (float)ToNumber(l, -1, null) : 0;
        SetTop(l, -2);
        return value;
    }

    static void SetField(IntPtr l, int key, float value)
    {
        RawGetI(l, Registry, key);
        PushNumber(l, value);
        RawSet(l, -3);
    }
}
