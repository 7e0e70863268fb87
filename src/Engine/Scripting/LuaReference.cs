using KeraLua;

namespace KernoEngine.Scripting;

/// <summary>
/// A Lua value held from C# through a registry reference. Disposing releases it at once; a reference that is
/// only dropped is released by the state's next <see cref="LuaState.ReleaseUnused"/>.
/// </summary>
public abstract class LuaReference : IDisposable
{
    int _reference;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    ~LuaReference()
    {
        if (_reference != 0)
            State.ReleaseRefLater(_reference);
    }

    public LuaState State { get; }

    internal void Push(Lua lua)
    {
        ObjectDisposedException.ThrowIf(_reference == 0, this);
        Native.LuaStack.PushRegistryValue(lua, _reference);
    }

    /// <summary>Pops the value on top of <paramref name="lua"/> and holds it under this reference instead.</summary>
    private protected void Replace(Lua lua)
    {
        ObjectDisposedException.ThrowIf(_reference == 0, this);
        lua.RawSetInteger(LuaRegistry.Index, _reference);
    }

    public void Dispose()
    {
        if (_reference == 0)
            return;
        State.Unref(_reference);
        _reference = 0;
        GC.SuppressFinalize(this);
    }
}
