using System.Runtime.InteropServices;

namespace KernoEngine.Scripting.Native;

/// <summary>
/// <c>lua_gethook</c> and <c>lua_sethook</c> on raw state pointers. Lua allows <c>lua_sethook</c> from outside the
/// running code (its own interpreter stops a script from a signal handler this way), which is what lets another
/// thread interrupt a script that never returns.
/// </summary>
static unsafe class LuaHooks
{
    public const int CountMask = 1 << 3;

    static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr> GetHookRaw;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, int, int, void> SetHookRaw;

    static LuaHooks()
    {
        IntPtr lib = LuaLibraryLoader.Handle;
        GetHookRaw = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "lua_gethook");
        SetHookRaw = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, int, int, void>)NativeLibrary.GetExport(lib, "lua_sethook");
    }

    public static IntPtr GetHook(IntPtr state) => GetHookRaw(state);

    public static void SetHook(IntPtr state, IntPtr hook, int mask, int count) => SetHookRaw(state, hook, mask, count);
}
