using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting;

/// <summary>
/// A Lua function held from C#. The <c>Call</c> and <c>CallNumber</c> variants push their arguments and call
/// through <c>lua_pcall</c> without allocating; a Lua error becomes a <see cref="ScriptException"/>.
/// </summary>
public sealed class LuaFunctionRef : LuaReference
{
    internal LuaFunctionRef(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>The global name the function was looked up by, when it was; calls the watchdog ends are named by it.</summary>
    public string? Name { get; internal set; }

    public void Call() => Run(PushCall(), 0);

    public void Call(LuaArg a)
    {
        Lua lua = PushCall();
        a.Push(lua);
        Run(lua, 1);
    }

    public void Call(LuaArg a, LuaArg b)
    {
        Lua lua = PushCall();
        a.Push(lua);
        b.Push(lua);
        Run(lua, 2);
    }

    public void Call(LuaArg a, LuaArg b, LuaArg c)
    {
        Lua lua = PushCall();
        a.Push(lua);
        b.Push(lua);
        c.Push(lua);
        Run(lua, 3);
    }

    /// <summary>Calls and returns the first result as a number (0 when it is not a number).</summary>
    public double CallNumber(LuaArg a, LuaArg b)
    {
        int top = Begin(out Lua lua);
        a.Push(lua);
        b.Push(lua);
        Execute(top, lua, 2, 1);
        double result = lua.ToNumber(top + 2);
        lua.SetTop(top);
        return result;
    }

    /// <summary>Calls with any values (converted like binder arguments) and returns every result.</summary>
    public object?[] Invoke(params object?[] args)
    {
        int top = Begin(out Lua lua);
        foreach (object? arg in args)
            State.Marshal.PushObject(lua, arg);
        Execute(top, lua, args.Length, -1);
        var results = new object?[lua.GetTop() - top - 1];
        for (int i = 0; i < results.Length; i++)
            results[i] = State.Marshal.ToObject(lua, top + 2 + i, typeof(object));
        lua.SetTop(top);
        return results;
    }

    /// <summary>A delegate of type <typeparamref name="T"/> calling this function (for C# that hands a script function on).</summary>
    public T CreateDelegate<T>() where T : Delegate => (T)State.Marshal.Delegates.Create(this, typeof(T));

    /// <summary>Pushes the error handler and the function; returns the stack top to restore.</summary>
    internal int Begin(out Lua lua)
    {
        lua = State.Lua;
        int top = lua.GetTop();
        State.PushHandler(lua);
        Push(lua);
        return top;
    }

    /// <summary>Calls with the <paramref name="args"/> pushed after <see cref="Begin"/>; results start at top + 2.</summary>
    internal void Execute(int top, Lua lua, int args, int results)
    {
        ScriptWatchdog watchdog = State.Watchdog;
        watchdog.Enter(this);
        LuaStatus status = lua.PCall(args, results, top + 1);
        watchdog.Exit();
        if (status != LuaStatus.OK)
            throw State.PopError(lua, top);
    }

    // The resultless calls skip reading the stack top: the handler sits just below the function and its arguments.
    Lua PushCall()
    {
        Lua lua = State.Lua;
        State.PushHandler(lua);
        Push(lua);
        return lua;
    }

    void Run(Lua lua, int args)
    {
        ScriptWatchdog watchdog = State.Watchdog;
        watchdog.Enter(this);
        LuaStatus status = LuaNative.PCall(lua, args, 0, -args - 2);
        watchdog.Exit();
        if (status != LuaStatus.OK)
            throw State.PopError(lua, lua.GetTop() - 2);
        LuaStack.Pop(lua, 1);
    }
}
