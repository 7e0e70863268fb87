using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace KernoEngine.Scripting.Native;

/// <summary>
/// The single native entry point for every C# function seen by Lua. Each C closure carries a GC handle to its
/// <see cref="CallbackSlot"/> as upvalue 1. Exceptions never leave this frame: the function returns normally,
/// leaving a to-be-closed slot whose closing raises the message as a Lua error outside managed frames.
/// </summary>
static unsafe class CallbackDispatcher
{
    public static delegate* unmanaged[Cdecl]<IntPtr, int> EntryPoint => &Dispatch;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Dispatch(IntPtr state)
    {
        CallbackSlot? slot = null;
        Lua? lua = null;
        try
        {
            slot = (CallbackSlot)GCHandle.FromIntPtr(LuaStack.FirstUpValue(state)).Target!;
            // Calls from the main thread reuse its wrapper; a coroutine gets its own.
            lua = slot.MainThread.Handle == state ? slot.MainThread : Lua.FromIntPtr(state);
            return slot.Function(lua);
        }
        catch (Exception e)
        {
            if (slot == null || lua == null)
                return 0;
            return slot.Owner.RaiseOnReturn(lua, Describe(e));
        }
    }

    static string Describe(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner })
            e = inner;
        return e.Message;
    }
}

/// <summary>A C# function registered with a state; kept alive by the state until it closes.</summary>
sealed class CallbackSlot
{
    public CallbackSlot(LuaState owner, Lua mainThread, LuaCallback function)
    {
        Owner = owner;
        MainThread = mainThread;
        Function = function;
    }

    public LuaState Owner { get; }
    public Lua MainThread { get; }
    public LuaCallback Function { get; }
}
