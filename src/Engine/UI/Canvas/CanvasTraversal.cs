using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>Walks a canvas hierarchy in drawing order, carrying group alpha, ray-cast blocking and clipping down the tree.</summary>
internal static class CanvasTraversal
{
    [ThreadStatic] static List<Component>? _scratch;

    public static void Collect(Canvas root, List<CanvasLayer> layers, ref int sequence)
    {
        var layer = new CanvasLayer(root, sequence++);
        layers.Add(layer);
        Visit(root.Transform, layer, new State(1f, null, true), layers, ref sequence, isRoot: true);
    }

    readonly record struct State(float Alpha, Rect? Clip, bool BlocksRaycasts);

    static void Visit(Transform node, CanvasLayer layer, State state, List<CanvasLayer> layers, ref int sequence, bool isRoot)
    {
        var so = node.SceneObject;
        if (!so.ActiveSelf) return;
        var components = _scratch ??= [];
        var start = components.Count;
        foreach (var c in so.Components) components.Add(c);
        var end = components.Count;

        for (var i = start; i < end; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !isRoot && nested.IsActiveAndEnabled && nested.OverrideSorting:
                    layer = new CanvasLayer(nested, sequence++);
                    layers.Add(layer);
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } group:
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
        for (var i = start; i < end; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic && graphic.Transform is RectTransform)
                layer.Items.Add(new CanvasItem(graphic, state.Alpha, state.Clip, state.BlocksRaycasts));
        for (var i = start; i < end; i++)
            if (components[i] is IClipper { IsClipping: true } clipper)
            {
                var area = clipper.ClipRect;
                state = state with { Clip = state.Clip is { } outer ? outer.Intersect(area) : area };
            }
        components.RemoveRange(start, end - start);

        foreach (var child in node.Children)
            Visit(child, layer, state, layers, ref sequence, isRoot: false);
    }
}
