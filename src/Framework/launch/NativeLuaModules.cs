using System.Runtime.InteropServices;
using KernoEngine.Scripting;

/// <summary>
/// The native Lua modules the scripts require by name, registered ahead of the script loader (which would answer
/// "NotFind" for them). "rapidjson" and "protobuf.c" are built into the Lua state; "lpeg" is the system's C module,
/// searched on package.cpath and in the system's Lua 5.4 module folder.
/// </summary>
static class NativeLuaModules
{
    public static void Register(LuaState lua)
    {
        var arch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64" : "x86_64";
        var found = lua.DoString($$"""
            local file = package.searchpath("lpeg", package.cpath .. ";/usr/lib/{{arch}}-linux-gnu/lua/5.4/?.so")
            if not file then return false end
            package.preload["lpeg"] = assert(package.loadlib(file, "luaopen_lpeg"))
            return true
            """, "=modules");
        if (found[0] is not true) L.LogError("NativeLuaModules.Register: lpeg is not on package.cpath");
    }
}
