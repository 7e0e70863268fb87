using System.Runtime.InteropServices;
using KernoEngine.Scripting;

/// <summary>
/// The native Lua modules the scripts require by name. "rapidjson" and "protobuf.c" are built into the Lua state;
/// "lpeg" is the system's C module, found through package.cpath even when LUA_CPATH leaves the system folder out.
/// </summary>
static class NativeLuaModules
{
    public static void Register(LuaState lua)
    {
        if (!System.OperatingSystem.IsLinux()) return;
        var arch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64" : "x86_64";
        var pattern = $"/usr/lib/{arch}-linux-gnu/lua/5.4/?.so";
        var package = lua.Globals.Get<LuaTable>("package")!;
        var cpath = package.Get<string>("cpath") ?? "";
        if (!cpath.Split(';').Contains(pattern)) package.Set("cpath", cpath.Length == 0 ? pattern : cpath + ";" + pattern);
    }
}
