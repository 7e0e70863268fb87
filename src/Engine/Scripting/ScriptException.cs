namespace KernoEngine.Scripting;

/// <summary>A Lua error seen from C#: the Lua message and the Lua stack at the point of the error.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message, string luaTraceback)
        : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    public string LuaTraceback { get; }

    public override string ToString() => $"{Message}\n{LuaTraceback}";
}
