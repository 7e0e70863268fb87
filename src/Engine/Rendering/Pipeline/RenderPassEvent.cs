namespace KernoEngine.Rendering;

/// <summary>
/// Where a pass runs among the pipeline's own steps. A pipeline step at event E runs after every pass with an event
/// up to E: shadows at 50, opaques at 250, sky at 350 (then the opaque and depth texture copies), transparents at 450.
/// Passes with equal events run in the order they were enqueued.
/// </summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingShadows = 50,
    AfterRenderingShadows = 100,
    BeforeRenderingPrePasses = 150,
    AfterRenderingPrePasses = 200,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingSkybox = 350,
    AfterRenderingSkybox = 400,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}
