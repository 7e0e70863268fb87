/*
 * Records each renderer's lightmap index and scale-offset through AddRenderer and writes them back
 * in OnEnable.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Baked lightmap assignments recorded for renderers, given back to them whenever this component is enabled.</summary>
public sealed class VegetationLightmapData : Behaviour
{
    public const string EditorOnlyTag = "EditorOnly";

    /// <summary>
    /// These three lists run in parallel: entry i of each describes one renderer, so they must grow
    /// and shrink together, or OnEnable pairs wrong values or runs out of range.
    /// </summary>
    public List<Renderer> renderers = [];
    public List<int> lightmapIndices = [];
    public List<Vector4> lightmapScaleOffsets = [];

    protected override void OnEnable()
    {
        SceneObject.Tag = EditorOnlyTag;
        for (var i = 0; i < renderers.Count; i++)
        {
            // A null or destroyed renderer is skipped but keeps its slot, so later indices still
            // match.
            if (renderers[i] is not { IsDestroyed: false } renderer) continue;
            renderer.LightmapIndex = lightmapIndices[i];
            renderer.LightmapScaleOffset = lightmapScaleOffsets[i];
        }
    }

    public void AddRenderer(Renderer renderer)
    {
        renderers.Add(renderer);
        lightmapIndices.Add(renderer.LightmapIndex);
        lightmapScaleOffsets.Add(renderer.LightmapScaleOffset);
    }

    public void Clear()
    {
        renderers.Clear();
        lightmapIndices.Clear();
        lightmapScaleOffsets.Clear();
    }
}
