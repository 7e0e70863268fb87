using System.Reflection;
using System.Runtime.InteropServices;

namespace KernoEngine.Scripting.Native;

/// <summary>
/// Resolves KeraLua's native library. On Linux it loads the system Lua 5.4 with RTLD_GLOBAL so that
/// C modules such as lpeg, which are not linked against liblua, resolve their symbols against the same runtime.
/// </summary>
static partial class LuaLibraryLoader
{
    const string KeraLuaLibrary = "lua54";
    const int RtldNow = 0x2;
    const int RtldGlobal = 0x100;

    static readonly string[] LinuxCandidates =
    [
        "liblua5.4.so.0",
        "/usr/lib/x86_64-linux-gnu/liblua5.4.so.0",
        "/usr/lib/aarch64-linux-gnu/liblua5.4.so.0",
    ];

    static readonly object Sync = new();
    static IntPtr _handle;
    static bool _installed;

    /// <summary>The loaded Lua library; installs the resolver and loads the library on first use.</summary>
    public static IntPtr Handle
    {
        get
        {
            lock (Sync)
            {
                if (!_installed)
                {
                    NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, Resolve);
                    _installed = true;
                }
                if (_handle == IntPtr.Zero)
                    _handle = Load();
                return _handle;
            }
        }
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == KeraLuaLibrary ? Handle : IntPtr.Zero;

    static IntPtr Load()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (string candidate in LinuxCandidates)
            {
                IntPtr h = dlopen(candidate, RtldNow | RtldGlobal);
                if (h != IntPtr.Zero)
                    return h;
            }
            throw new DllNotFoundException("Lua 5.4 runtime not found: install the liblua5.4-0 package (liblua5.4.so.0)");
        }
        // Elsewhere KeraLua's own runtime copy serves.
        return NativeLibrary.Load(KeraLuaLibrary, typeof(KeraLua.Lua).Assembly, null);
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);
}
