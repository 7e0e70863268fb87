using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using KernoEngine.Scripting.Binding;
using KernoEngine.Scripting.Modules;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the built-in C# modules in <c>package.preload</c> and the
/// object binder. Main thread only. Access from C# is raw (no metamethods run outside a protected call).
/// How exposed types, constructors, statics, events, generics, out parameters and arrays look from Lua is in
/// README.md beside this file.
/// </summary>
public sealed class LuaState : IDisposable
{
    // handler: message handler for every pcall made from C#; it records the traceback beside the message.
    // raiser: metatable of the to-be-closed slot a failed C# function leaves behind. Lua closes it once the
    // C function has returned, so the error rises in Lua, at the position of the script that made the call
    // (level 1 is __close, level 2 the C function).
    const string Bootstrap = """
        local traceback, error = debug.traceback, error
        local last = {}
        local function handler(m)
          last[1] = traceback(nil, 2)
          return m
        end
        local raiser = { __close = function(failure) error(failure[1], 3) end }
        return handler, last, raiser
        """;

    // Keeps package.preload's searcher (the first) and puts the source after it, in place of Lua's file and C
    // searchers, which would load whatever lies on package.path and package.cpath.
    const string SearcherSource = """
        local fetch, load = ...
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        searchers[2] = function(name)
          local bytes = fetch(name)
          if bytes == nil then return "\n\tno module '" .. name .. "' in the module source" end
          if bytes:byte(1) == 27 then error("module '" .. name .. "' is precompiled Lua; modules load from source text only", 0) end
          local chunk, err = load(bytes, name, "t")
          if not chunk then error("error loading module '" .. name .. "':\n\t" .. err, 0) end
          return chunk, name
        end
        """;

    // The system's LPeg, a C module built against the same Lua runtime, as a preloaded module: it stays reachable
    // once a module source has replaced Lua's C searchers. Looked up when first required, on the start-up
    // package.cpath and in Debian's folder for the machine's architecture (the argument).
    const string LpegPreload = """
        local path = package.cpath .. ";/usr/lib/" .. ... .. "-linux-gnu/lua/5.4/?.so"
        local searchpath, loadlib, error = package.searchpath, package.loadlib, error
        package.preload.lpeg = function(...)
          local file, err = searchpath("lpeg", path)
          if not file then error("lpeg is not installed:" .. err, 2) end
          return assert(loadlib(file, "luaopen_lpeg"))(...)
        end
        """;

    // The watchdog's hook, installed through the debug library (its hook function may raise errors), then left off
    // until the watchdog turns it on. It stays on until the overdue call has returned, so a script that catches
    // the error meets it again at its next instruction; only the bridge's message handler is let through.
    const string WatchdogHook = """
        local overdue, getinfo, error, handler = ...
        debug.sethook(function()
          if getinfo(2, "f").func == handler then return end
          local message = overdue()
          if message then
            local at = getinfo(2, "Sl")
            error(message .. " (stopped at " .. at.short_src .. ":" .. at.currentline .. ")", 0)
          end
        end, "", 0x7fffffff)
        """;

    // Game scripts start no programs and load no native libraries; the debug library can break any invariant.
    const string Sandbox = """
        local keepDebug = ...
        os.execute, io.popen, package.loadlib = nil, nil, nil
        if not keepDebug then debug, package.loaded.debug = nil, nil end
        """;

    readonly Lua _lua;
    readonly ScriptWatchdog _watchdog;
    readonly List<GCHandle> _slots = [];
    readonly ConcurrentQueue<int> _orphanRefs = new();
    readonly int _handlerRef;
    readonly int _tracebackRef;
    readonly int _raiserRef;
    bool _disposed;

    /// <param name="debugLibrary">whether the scripts get Lua's <c>debug</c> library (for debugging builds)</param>
    public LuaState(bool debugLibrary = false)
    {
        _ = LuaLibraryLoader.Handle;
        _lua = new Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        int top = _lua.GetTop();
        if (_lua.LoadString(Bootstrap, "=bridge") != LuaStatus.OK || _lua.PCall(0, 3, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Lua bridge start-up failed: " + _lua.ToString(-1));
        _raiserRef = _lua.Ref(LuaRegistry.Index);
        _tracebackRef = _lua.Ref(LuaRegistry.Index);
        _handlerRef = _lua.Ref(LuaRegistry.Index);
        _lua.SetTop(top);

        Marshal = new LuaMarshal(this);
        Globals = new LuaTable(this, RefGlobals());
        Register("typeof", l =>
        {
            Type type = Marshal.ReadType(l, 1) ?? throw new ArgumentException($"typeof expects an exposed class table, got {l.TypeName(1)}");
            Marshal.PushObject(l, type);
            return 1;
        });
        AddModule("rapidjson", new RapidJsonModule(this).Open);
        ProtobufModule.Register(this);
        PreloadLpeg();
        _watchdog = InstallWatchdog();
        RunSetup(Sandbox, "=sandbox", l =>
        {
            l.PushBoolean(debugLibrary);
            return 1;
        });
    }

    /// <summary>
    /// The longest a call from C# into the scripts (a chunk, a function reference, a delegate) may run before it is
    /// ended with a Lua error naming the function and the limit; null (the default): calls are never ended.
    /// </summary>
    public TimeSpan? CallTimeLimit
    {
        get => _watchdog.Limit;
        set => _watchdog.Limit = value;
    }

    internal ScriptWatchdog Watchdog => _watchdog;

    /// <summary>The global table.</summary>
    public LuaTable Globals { get; }

    internal Lua Lua
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _lua;
        }
    }

    internal LuaMarshal Marshal { get; }

    /// <summary>
    /// Applies an exposure configuration: its callable types appear under their full names (nested types joined
    /// with '.'), without the excluded members; its callback and no-allocation types take effect for every later
    /// conversion. Calls add up.
    /// </summary>
    public void Expose(LuaExposure exposure) => Marshal.Binder.Expose(exposure);

    /// <summary>Objects the scripts currently hold through the bridge.</summary>
    public int LiveObjectCount => Marshal.LiveObjectCount;

    /// <summary>Loads and runs <paramref name="code"/>; with <paramref name="env"/> the chunk's globals are that table.</summary>
    public object?[] DoString(string code, string chunkName = "chunk", LuaTable? env = null)
        => DoBytes(Encoding.UTF8.GetBytes(code), chunkName, env);

    public object?[] DoBytes(byte[] chunk, string chunkName, LuaTable? env = null)
    {
        Lua lua = Lua;
        int top = lua.GetTop();
        PushHandler(lua);
        if (lua.LoadBuffer(chunk, chunkName, "t") != LuaStatus.OK)
        {
            string message = LuaNative.ToString(lua, -1) ?? "syntax error";
            lua.SetTop(top);
            throw new ScriptException(message, "");
        }
        if (env != null)
        {
            env.Push(lua);
            lua.SetUpValue(-2, 1);
        }
        _watchdog.Enter(chunkName);
        LuaStatus status = lua.PCall(0, -1, top + 1);
        _watchdog.Exit();
        if (status != LuaStatus.OK)
            throw PopError(lua, top);
        var results = new object?[lua.GetTop() - top - 1];
        for (int i = 0; i < results.Length; i++)
            results[i] = Marshal.ToObject(lua, top + 2 + i, typeof(object));
        lua.SetTop(top);
        return results;
    }

    public LuaTable NewTable()
    {
        Lua lua = Lua;
        lua.NewTable();
        return new LuaTable(this, lua.Ref(LuaRegistry.Index));
    }

    /// <summary>A global function, or null when the global is not a function.</summary>
    public LuaFunctionRef? GetFunction(string globalName) => Globals.GetFunction(globalName);

    /// <summary>Sets the global <paramref name="globalName"/> to a Lua function calling <paramref name="function"/>.</summary>
    public void Register(string globalName, LuaCallback function)
    {
        Lua lua = Lua;
        lua.PushGlobalTable();
        PushFunction(lua, function);
        LuaNative.RawSetField(lua, lua.AbsIndex(-2), Encoding.UTF8.GetBytes(globalName));
        lua.Pop(1);
    }

    /// <summary>Makes <c>require(name)</c> call <paramref name="opener"/>, which pushes the module value.</summary>
    public void AddModule(string name, LuaCallback opener)
    {
        Lua lua = Lua;
        int top = lua.GetTop();
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        PushFunction(lua, opener);
        lua.SetField(-2, name);
        lua.SetTop(top);
    }

    /// <summary>
    /// Makes <paramref name="source"/> the only place <c>require</c> finds modules besides <c>package.preload</c>: it gets
    /// the module name exactly as required and returns the chunk bytes, or null when it has no such module. The chunk is
    /// named after the module. Lua's own searchers of files and C libraries are removed, so nothing on disk is found by
    /// name; a later call replaces the source.
    /// </summary>
    public void SetModuleSource(Func<string, byte[]?> source)
    {
        Lua lua = Lua;
        int top = lua.GetTop();
        PushHandler(lua);
        lua.LoadString(SearcherSource, "=searcher");
        PushFunction(lua, l =>
        {
            byte[]? bytes = source(LuaNative.ToString(l, 1) ?? "");
            if (bytes == null)
                l.PushNil();
            else
                LuaNative.PushBytes(l, bytes);
            return 1;
        });
        lua.GetGlobal("load");
        if (lua.PCall(2, 0, top + 1) != LuaStatus.OK)
            throw PopError(lua, top);
        lua.SetTop(top);
    }

    void PreloadLpeg()
        => RunSetup(LpegPreload, "=lpeg", l =>
        {
            LuaNative.PushString(l, RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64" : "x86_64");
            return 1;
        });

    ScriptWatchdog InstallWatchdog()
    {
        ScriptWatchdog? watchdog = null;
        RunSetup(WatchdogHook, "=watchdog", l =>
        {
            PushFunction(l, hooked =>
            {
                LuaMarshal.PushString(hooked, watchdog!.Overdue());
                return 1;
            });
            l.GetGlobal("debug");
            l.GetField(-1, "getinfo");
            l.Remove(-2);
            l.GetGlobal("error");
            PushHandler(l);
            return 4;
        });
        IntPtr hook = LuaHooks.GetHook(_lua.Handle);
        LuaHooks.SetHook(_lua.Handle, IntPtr.Zero, 0, 0);
        return watchdog = new ScriptWatchdog(_lua.Handle, hook);
    }

    /// <summary>Runs a start-up chunk of the bridge with the arguments <paramref name="pushArguments"/> pushes.</summary>
    void RunSetup(string code, string chunkName, Func<Lua, int> pushArguments)
    {
        int top = _lua.GetTop();
        PushHandler(_lua);
        _lua.LoadString(code, chunkName);
        if (_lua.PCall(pushArguments(_lua), 0, top + 1) != LuaStatus.OK)
            throw PopError(_lua, top);
        _lua.SetTop(top);
    }

    /// <summary>
    /// The periodic tick: steps the Lua collector, then releases the C# side of every object and function
    /// the scripts no longer hold.
    /// </summary>
    public void ReleaseUnused()
    {
        Lua lua = Lua;
        lua.GarbageCollector(LuaGC.Step, 0);
        Marshal.ReleaseCollected(lua);
        while (_orphanRefs.TryDequeue(out int reference))
            lua.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>Runs a full Lua collection cycle, then releases as <see cref="ReleaseUnused"/> does.</summary>
    public void Collect()
    {
        Lua.GarbageCollector(LuaGC.Collect, 0);
        ReleaseUnused();
    }

    internal void PushFunction(Lua lua, LuaCallback function)
    {
        var handle = GCHandle.Alloc(new CallbackSlot(this, _lua, function));
        _slots.Add(handle);
        lua.PushLightUserData(GCHandle.ToIntPtr(handle));
        unsafe
        {
            LuaNative.PushCClosure(lua, CallbackDispatcher.EntryPoint, 1);
        }
    }

    internal void PushHandler(Lua lua) => LuaStack.PushRegistryValue(lua, _handlerRef);

    /// <summary>
    /// Run by a C function that failed, as its last act: drops its stack and leaves a to-be-closed slot holding
    /// <paramref name="message"/>, so that Lua raises it after the function has returned. Returns the result count.
    /// </summary>
    internal int RaiseOnReturn(Lua lua, string message)
    {
        lua.SetTop(0);
        lua.CreateTable(1, 0);
        LuaNative.PushString(lua, message);
        lua.RawSetInteger(-2, 1);
        lua.RawGetInteger(LuaRegistry.Index, _raiserRef);
        lua.SetMetaTable(-2);
        lua.ToClose(-1);
        return 0;
    }

    /// <summary>Builds the exception for a failed pcall whose handler sat at <paramref name="top"/> + 1, and restores the stack.</summary>
    internal ScriptException PopError(Lua lua, int top)
    {
        string message = LuaNative.ToString(lua, -1) ?? $"(error object is a {lua.TypeName(-1)} value)";
        lua.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        lua.RawGetInteger(-1, 1);
        string traceback = LuaNative.ToString(lua, -1) ?? "";
        lua.SetTop(top);
        return new ScriptException(message, traceback);
    }

    /// <summary>Queues a registry reference for release on the next tick; callable from any thread (finalizers).</summary>
    internal void ReleaseRefLater(int reference)
    {
        if (!_disposed)
            _orphanRefs.Enqueue(reference);
    }

    internal void Unref(int reference)
    {
        if (!_disposed)
            _lua.Unref(LuaRegistry.Index, reference);
    }

    int RefGlobals()
    {
        _lua.PushGlobalTable();
        return _lua.Ref(LuaRegistry.Index);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _watchdog.Dispose();
        _lua.Close();
        foreach (GCHandle handle in _slots)
            handle.Free();
        _slots.Clear();
        Marshal.Clear();
    }
}
