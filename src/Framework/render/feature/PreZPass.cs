using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Lays down depth for the "DepthOnly" shaders of queues 2490 to 2495 before the opaques draw.</summary>
public sealed class PreZPass() : RendererDrawPass(RenderPassEvent.BeforeRenderingOpaques, VornProfileId.PreZ,
    "DepthOnly", new RenderQueueRange(2490, 2495), SortingCriteria.CommonOpaque);
