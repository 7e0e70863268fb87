using System.Collections;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting;

/// <summary>
/// A Lua function (or coroutine) run as a stepwise routine: each <see cref="MoveNext"/> resumes it until its
/// next <c>coroutine.yield(value)</c>, whose first value becomes <see cref="Current"/> (a wait object, say).
/// An error inside becomes a <see cref="ScriptException"/> with the coroutine's traceback.
/// </summary>
public sealed class LuaRoutine : LuaReference, IEnumerator
{
    Lua? _thread;
    bool _finished;

    internal LuaRoutine(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_finished)
            return false;
        Lua lua = State.Lua;
        Lua thread = _thread ??= Start(lua);
        LuaStatus status = thread.Resume(lua, 0, out int results);
        if (status == LuaStatus.Yield)
        {
            Current = results > 0 ? State.Marshal.ToObject(thread, -results, typeof(object)) : null;
            thread.SetTop(0);
            return true;
        }
        _finished = true;
        Current = null;
        if (status == LuaStatus.OK)
        {
            thread.SetTop(0);
            Dispose();
            return false;
        }
        string message = LuaNative.ToString(thread, -1) ?? $"(error object is a {thread.TypeName(-1)} value)";
        lua.Traceback(thread, 0);
        string traceback = LuaNative.ToString(lua, -1) ?? "";
        lua.Pop(1);
        Dispose();
        throw new ScriptException(message, traceback);
    }

    /// <summary>The coroutine to resume: the referenced one, or a new one over the referenced function.</summary>
    Lua Start(Lua lua)
    {
        Push(lua);
        Lua thread;
        if (lua.Type(-1) == LuaType.Thread)
            thread = lua.ToThread(-1);
        else
        {
            thread = lua.NewThread();
            lua.Insert(-2);
            lua.XMove(thread, 1);
        }
        // The registry reference now holds the coroutine, which keeps its function.
        Replace(lua);
        return thread;
    }

    public void Reset() => throw new NotSupportedException("a Lua routine cannot restart");
}
