namespace KernoEngine.Rendering;

internal static class StableSort
{
    /// <summary>Insertion sort by <paramref name="key"/>: equal keys keep their order (cameras, passes: short lists).</summary>
    public static void Sort<T>(List<T> items, Func<T, float> key) => Sort(items, key, static (item, k) => k(item));

    /// <summary>The same with a key that reads <paramref name="state"/>, so a static lambda serves and nothing is allocated.</summary>
    public static void Sort<T, TState>(List<T> items, TState state, Func<T, TState, float> key)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var k = key(item, state);
            var j = i - 1;
            for (; j >= 0 && key(items[j], state) > k; j--) items[j + 1] = items[j];
            items[j + 1] = item;
        }
    }
}
