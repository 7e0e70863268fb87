/*
 * Fades whole elements through a CanvasGroup, and adds number parsing and random picks as
 * extension methods. The alpha methods end in GetCanvasGroup, which finds or adds the group, keeps
 * it in CanvasGroupDict under the element's instance id and prunes dead entries as the table
 * grows. The parsing methods share TextOf, so the result does not depend on the machine's culture.
 */
using System.Globalization;
using KernoEngine.Core;
using KernoEngine.Tweening;
using KernoEngine.UI;

/// <summary>Group-alpha fades with a cached group per element, and small conversions.</summary>
public static class ExtensionMethod
{
    const int FirstPrune = 64;

    /// <summary>Element instance id to its group-alpha component.</summary>
    public static readonly Dictionary<int, CanvasGroup> CanvasGroupDict = [];
    /// <summary>
    /// Entry count at which the next uncached lookup prunes first; read and written under the lock
    /// on CanvasGroupDict.
    /// </summary>
    static int _pruneAt = FirstPrune;

    public static Tween DOAlpha(this SceneObject target, float endValue, float duration) =>
        GetCanvasGroup(target).TweenAlpha(endValue, duration);

    public static Tween DOAlpha(this Component target, float endValue, float duration) => target.SceneObject.DOAlpha(endValue, duration);

    public static void SetAlpha(this SceneObject target, float value) => GetCanvasGroup(target).Alpha = value;

    public static void SetAlpha(this Component target, float value) => target.SceneObject.SetAlpha(value);

    static CanvasGroup GetCanvasGroup(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (CanvasGroupDict)
        {
            // A cached group can be destroyed, so a dead one is looked up again and its entry
            // overwritten below.
            if (CanvasGroupDict.TryGetValue(target.InstanceId, out var cached) && EngineObject.IsAlive(cached)) return cached;
            var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
            if (CanvasGroupDict.Count >= _pruneAt) PruneDestroyed();
            CanvasGroupDict[target.InstanceId] = group;
            return group;
        }
    }

    // Ripple copies add an entry each; entries of destroyed elements are dropped whenever the table has doubled.
    static void PruneDestroyed()
    {
        foreach (var (id, group) in CanvasGroupDict.ToArray())
            if (!EngineObject.IsAlive(group)) CanvasGroupDict.Remove(id);
        // With 50 survivors the next prune waits for 100 entries, with 10 for 64, so full scans
        // stay rare compared with additions.
        _pruneAt = Math.Max(FirstPrune, CanvasGroupDict.Count * 2);
    }

    /// <summary>
    /// Parses the value's text, so a boxed 3.0 gives 3, while 3.5 or an empty string throws
    /// FormatException.
    /// </summary>
    public static int ToInt(this object value) => int.Parse(TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ToFloat(this object value) => float.Parse(TextOf(value), NumberStyles.Float, CultureInfo.InvariantCulture);

    public static T RandomItem<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentException("Cannot pick an item from an empty list", nameof(list));
        return list[Random.Shared.Next(list.Count)];
    }

    public static T RandomItem<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0) throw new ArgumentException("Cannot pick an item from an empty array", nameof(array));
        return array[Random.Shared.Next(array.Length)];
    }

    static string TextOf(object value) =>
        Convert.ToString(value ?? throw new ArgumentNullException(nameof(value)), CultureInfo.InvariantCulture) ?? "";
}
