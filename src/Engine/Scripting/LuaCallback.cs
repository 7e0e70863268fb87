namespace KernoEngine.Scripting;

/// <summary>
/// A C# function callable from Lua. Arguments are on the stack of <paramref name="lua"/> from index 1;
/// the function pushes its results and returns their count. It reports failure by throwing, never by
/// raising a Lua error itself: the bridge turns the exception into a Lua error outside managed frames.
/// </summary>
public delegate int LuaCallback(KeraLua.Lua lua);
