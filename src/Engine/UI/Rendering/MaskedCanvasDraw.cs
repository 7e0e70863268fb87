using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Particles;
using KernoEngine.Rendering;

namespace KernoEngine.UI;

/// <summary>
/// How a renderer drawn by a canvas meets the masks above it: ignoring them, only inside their clip rectangle,
/// or only on the screen around it. Its material is drawn against no depth, like every interface draw.
/// </summary>
internal sealed class MaskedCanvasDraw
{
    Material? _drawn, _source;

    /// <summary>Whether anything can show: inside-only draws need a mask above them.</summary>
    public static bool Shows(SpriteMaskInteraction interaction, RectInt? clip) =>
        interaction != SpriteMaskInteraction.VisibleInsideMask || clip is not null;

    public void Draw(UIRenderer renderer, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material material,
        SpriteMaskInteraction interaction, RectInt? clip, int targetWidth, int targetHeight, Action<Material>? prepare = null)
    {
        var drawn = Material(material, prepare);
        if (interaction == SpriteMaskInteraction.None || clip is not { } mask)
        {
            renderer.Draw(vertices, indices, texture, drawn, interaction == SpriteMaskInteraction.None ? null : clip);
            return;
        }
        if (interaction == SpriteMaskInteraction.VisibleInsideMask)
        {
            renderer.Draw(vertices, indices, texture, drawn, mask);
            return;
        }
        // Outside the mask: the screen around it, as up to four rectangles.
        var top = mask.Y + mask.Height;
        var right = mask.X + mask.Width;
        renderer.Draw(vertices, indices, texture, drawn, new RectInt(0, 0, targetWidth, Math.Max(0, mask.Y)));
        renderer.Draw(vertices, indices, texture, drawn, new RectInt(0, top, targetWidth, Math.Max(0, targetHeight - top)));
        renderer.Draw(vertices, indices, texture, drawn, new RectInt(0, mask.Y, Math.Max(0, mask.X), mask.Height));
        renderer.Draw(vertices, indices, texture, drawn, new RectInt(right, mask.Y, Math.Max(0, targetWidth - right), mask.Height));
    }

    Material Material(Material material, Action<Material>? prepare)
    {
        if (ReferenceEquals(material, _source) && _drawn is not null) return _drawn;
        _source = material;
        _drawn = new Material(material)
        {
            Name = material.Name + " (canvas)",
            RenderStateOverride = (material.RenderStateOverride ?? material.Shader.RenderState) with { ZTest = CompareFunction.Always },
        };
        prepare?.Invoke(_drawn);
        return _drawn;
    }

    /// <summary>True when a renderer on <paramref name="transform"/> lies under an active canvas, which draws it instead of the cameras.</summary>
    public static bool UnderCanvas(Transform transform)
    {
        for (var t = transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
