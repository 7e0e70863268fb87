/*
 * Flattens a canvas tree into layers of items listed back to front, which EventSystem and
 * GraphicRaycaster also read for hits. Collect opens the root's layer, then Visit recurses
 * depth-first, parents before children, handing the inherited state down by value. A nested canvas
 * that overrides sorting diverts its subtree into a new layer. Layers come out in the order they
 * are met, not by sorting order.
 */
using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>Walks a canvas hierarchy in drawing order, carrying group alpha, ray-cast blocking and clipping down the tree.</summary>
internal static class CanvasTraversal
{
    /// <summary>
    /// Created on demand because a thread-static initializer would run on one thread only.
    /// </summary>
    [ThreadStatic] static List<Component>? _scratch;

    /// <summary>
    /// Appends the layers of <paramref name="root"/>; layer number <paramref name="sequence"/> of a build reuses
    /// entry <paramref name="sequence"/> of <paramref name="pool"/>, so building every frame allocates nothing.
    /// </summary>
    public static void Collect(Canvas root, List<CanvasLayer> layers, List<CanvasLayer> pool, ref int sequence)
    {
        var layer = Open(root, layers, pool, ref sequence);
        Visit(root.Transform, layer, new State(1f, null, true), layers, pool, ref sequence, isRoot: true);
    }

    readonly record struct State(float Alpha, Rect? Clip, bool BlocksRaycasts);

    static CanvasLayer Open(Canvas canvas, List<CanvasLayer> layers, List<CanvasLayer> pool, ref int sequence)
    {
        CanvasLayer layer;
        // An index below the pool's count reuses that layer; otherwise the new one lands at
        // exactly that index, provided sequence never skips ahead of the count.
        if (sequence < pool.Count) (layer = pool[sequence]).Reuse(canvas, sequence);
        else pool.Add(layer = new CanvasLayer(canvas, sequence));
        sequence++;
        layers.Add(layer);
        return layer;
    }

    static void Visit(Transform node, CanvasLayer layer, State state, List<CanvasLayer> layers, List<CanvasLayer> pool, ref int sequence, bool isRoot)
    {
        var so = node.SceneObject;
        if (!so.ActiveSelf) return;
        var components = _scratch ??= [];
        var start = components.Count;
        var own = so.Components;
        for (var i = 0; i < own.Count; i++) components.Add(own[i]);
        var end = components.Count;

        // Canvas and groups are settled before any graphic is added, so component order on the
        // object does not matter.
        for (var i = start; i < end; i++)
        {
            switch (components[i])
            {
                // The root is excluded because Collect has already opened its layer.
                case Canvas nested when !isRoot && nested.IsActiveAndEnabled && nested.OverrideSorting:
                    layer = Open(nested, layers, pool, ref sequence);
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    // Under alpha 0.5, a group of 0.4 gives 0.2, or 0.4 when it ignores its
                    // parents; the clip is kept either way.
                    state = group.IgnoreParentGroups
                        ? new State(group.Alpha, state.Clip, group.BlocksRaycasts)
                        : state with
                        {
                            Alpha = state.Alpha * group.Alpha,
                            BlocksRaycasts = state.BlocksRaycasts && group.BlocksRaycasts,
                        };
                    break;
            }
        }
        // An effect stores the item count so far, marking its place between items: after three
        // items it gets 3.
        for (var i = start; i < end; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic && graphic.Transform is RectTransform)
                layer.Items.Add(new CanvasItem(graphic, state.Alpha, state.Clip, state.BlocksRaycasts));
            else if (components[i] is ICanvasEffect { IsActiveAndEnabled: true } effect)
                layer.Effects.Add(new CanvasEffectItem(effect, state.Alpha, state.Clip, layer.Items.Count));
        // Runs after the items are added, so a clipper limits its children but not its own
        // graphics.
        for (var i = start; i < end; i++)
            if (components[i] is IClipper { IsClipping: true } clipper)
            {
                var area = clipper.ClipRect;
                state = state with { Clip = state.Clip is { } outer ? outer.Intersect(area) : area };
            }
        // Emptied before recursing, so the shared list does not grow with tree depth.
        components.RemoveRange(start, end - start);

        for (var i = 0; i < node.ChildCount; i++)
            Visit(node.GetChild(i), layer, state, layers, pool, ref sequence, isRoot: false);
    }
}
