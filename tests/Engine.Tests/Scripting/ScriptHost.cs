/*
 * Builds a LuaState for tests in a fixed order: expose the C# types, alias them as short Lua
 * globals, then run the caller's own set-up.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Scripting;

namespace KernoEngine.Tests.Scripting;

/// <summary>A state exposing the gadget fixtures the way the framework exposes its lists.</summary>
static class ScriptHost
{
    public static readonly Type[] Callables =
        [typeof(Gadget), typeof(Part), typeof(Wheel), typeof(Horn), typeof(GadgetFlags), typeof(Stamp), typeof(HotPath), typeof(Vector3)];

    public static LuaState Create(Action<LuaState>? setUp = null, LuaExposure? exposure = null)
    {
        var lua = new LuaState();
        // An exposure passed in replaces this default whole; nothing is merged.
        lua.Expose(exposure ?? new LuaExposure
        {
            CallableTypes = Callables,
            CallbackTypes = [typeof(Action), typeof(Action<int>), typeof(System.Collections.IEnumerator)],
            NoAllocationTypes = [typeof(int), typeof(double), typeof(GadgetFlags), typeof(Stamp)],
        });
        // Must follow Expose, which makes these namespaces reachable. The short names are globals
        // so that later chunks see them, while S ends with this chunk.
        lua.DoString("""
            local S = KernoEngine.Tests.Scripting
            Gadget, Wheel, Horn, GadgetFlags, Stamp, HotPath = S.Gadget, S.Wheel, S.Horn, S.GadgetFlags, S.Stamp, S.HotPath
            Vector3 = System.Numerics.Vector3
            """);
        setUp?.Invoke(lua);
        return lua;
    }
}
