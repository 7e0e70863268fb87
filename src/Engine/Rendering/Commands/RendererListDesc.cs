using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Which renderers a renderer list draws and how: sub-meshes whose material's shader has a "LightMode" tag in
/// <see cref="ShaderTags"/> (a shader without the tag counts as "SRPDefaultUnlit"), whose render queue is in
/// <see cref="RenderQueueRange"/> and whose object layer is in <see cref="LayerMask"/>.
/// </summary>
public sealed record RendererListDesc(params string[] ShaderTags)
{
    public const string LightModeTag = "LightMode";
    public const string DefaultLightMode = "SRPDefaultUnlit";

    public RenderQueueRange RenderQueueRange { get; init; } = RenderQueueRange.All;
    public SortingCriteria SortingCriteria { get; init; } = SortingCriteria.CommonOpaque;
    public int LayerMask { get; init; } = -1;
    /// <summary>Draws every selected renderer with this material instead of its own.</summary>
    public Material? OverrideMaterial { get; init; }
}
