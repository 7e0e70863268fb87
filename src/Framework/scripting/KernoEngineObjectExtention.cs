using KernoEngine.Core;

/// <summary>Lets scripts ask whether an engine object is gone: a destroyed object counts as empty.</summary>
public static class KernoEngineObjectExtention
{
    public static bool IsNull(this EngineObject? o) => !EngineObject.IsAlive(o);
}
