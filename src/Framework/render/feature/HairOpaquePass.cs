using KernoEngine.Rendering;

namespace Prismel;

/// <summary>Draws hair ("HairOpaque" shaders of queue 2900) after the opaques, also for overlay cameras.</summary>
public sealed class HairOpaquePass() : RendererDrawPass(RenderPassEvent.AfterRenderingOpaques, VornProfileId.HairOpaque,
    "HairOpaque", new RenderQueueRange(2900, 2900), SortingCriteria.CommonOpaque);
