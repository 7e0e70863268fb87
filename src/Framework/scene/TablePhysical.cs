using KernoEngine.Core;
using KernoEngine.Scripting;

/// <summary>What the scripts attach to a physical object so that they recognise it when a trigger reports it.</summary>
public sealed class TablePhysical : Behaviour
{
    public string? Tag;
    public LuaTable? Table;
}
