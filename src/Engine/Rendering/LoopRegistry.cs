using System.Runtime.CompilerServices;
using KernoEngine.Core;

namespace KernoEngine.Rendering;

/// <summary>The enabled components of one kind in each engine loop, in the order they were enabled.</summary>
internal static class LoopRegistry<T> where T : class
{
    static readonly ConditionalWeakTable<EngineLoop, List<T>> Lists = new();

    public static List<T> For(EngineLoop loop) => Lists.GetValue(loop, static _ => []);

    public static IReadOnlyList<T> Current => CurrentList;

    /// <summary>The current loop's list itself, for loops that walk it without an enumerator; empty without a loop. Read only.</summary>
    public static List<T> CurrentList => EngineLoop.HasCurrent ? For(EngineLoop.Current) : None;

    static readonly List<T> None = [];

    public static void Add(T item)
    {
        var list = For(EngineLoop.Current);
        if (!list.Contains(item)) list.Add(item);
    }

    public static void Remove(T item)
    {
        if (EngineLoop.HasCurrent) For(EngineLoop.Current).Remove(item);
    }
}
