/*
 * Creates the passes, decides per camera which of them run, and links them to the pipeline's
 * events. For a base camera, the begin event sets anti-aliasing and culls vegetation, the volume
 * event applies the environment overrides, AddRenderPasses queues the passes, and the end event
 * restores the scene's settings. Overlay cameras get just the environment and hair passes.
 * OnEnabled must run before passes are queued, since it creates them.
 */
using KernoEngine.Core;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// The game's render feature: environment settings, a precomputed sky, a depth pre-pass, hair and screen distortion
/// for every camera, the vegetation cull and draw, the per-camera anti-aliasing choice and the volume's sky, ambient and shadow overrides.
/// </summary>
public sealed class VornRenderFeature : RenderFeature
{
    public EnvironmentSettingsPass? m_EnvironmentSettingsPass;
    public AtmosphericScatteringPass? m_AtmosphericScatteringPass;
    public PreZPass? m_PreZPass;
    public HairOpaquePass? m_HairOpaquePass;
    public DistortPass? m_DistortPass;

    /// <summary>
    /// The pipeline the handlers were attached to, kept so that OnDisabled detaches from that same
    /// object; null while nothing is subscribed.
    /// </summary>
    RenderPipeline? _subscribed;

    public override void Create()
    {
        // OnEnabled calls Create each time, so a previous sky pass may exist; its material has to
        // be destroyed before the reference is replaced.
        m_AtmosphericScatteringPass?.Dispose();
        m_EnvironmentSettingsPass = new EnvironmentSettingsPass();
        m_AtmosphericScatteringPass = new AtmosphericScatteringPass();
        m_PreZPass = new PreZPass();
        m_HairOpaquePass = new HairOpaquePass();
        m_DistortPass = new DistortPass();
    }

    public override void OnEnabled()
    {
        Create();
        if (Pipeline is not { } pipeline) return;
        pipeline.BeginCameraRendering += OnBeginCameraRendering;
        pipeline.EndCameraRendering += OnEndCameraRendering;
        pipeline.VolumeUpdated += OnVolumeFrameworkUpdated;
        _subscribed = pipeline;
    }

    public override void OnDisabled()
    {
        if (_subscribed is not { } pipeline) return;
        pipeline.BeginCameraRendering -= OnBeginCameraRendering;
        pipeline.EndCameraRendering -= OnEndCameraRendering;
        pipeline.VolumeUpdated -= OnVolumeFrameworkUpdated;
        _subscribed = null;
    }

    public override void AddRenderPasses(ForwardRenderer renderer, RenderingData renderingData)
    {
        renderer.EnqueuePass(m_EnvironmentSettingsPass!);
        if (renderingData.CameraData.IsOverlay)
        {
            renderer.EnqueuePass(m_HairOpaquePass!);
            return;
        }
        // Setup is more than a test: it also copies the current sky material's properties into the
        // pass, so it has to run for each base camera before queueing.
        if (m_AtmosphericScatteringPass!.Setup(renderingData)) renderer.EnqueuePass(m_AtmosphericScatteringPass);
        renderer.EnqueuePass(m_PreZPass!);
        renderer.EnqueuePass(m_HairOpaquePass!);
        // Skipping the pass saves its half-size target and leaves the distortion keyword off, as
        // the pass's own camera set-up is what enables it.
        if (renderingData.PostProcessingEnabled && DistortRenderer.VisibleCount > 0) renderer.EnqueuePass(m_DistortPass!);
    }

    static void OnBeginCameraRendering(RenderContext context, Camera camera)
    {
        // An overlay leaves the method here, so it skips the vegetation cull as well. A camera
        // without pipeline settings keeps its anti-aliasing but is still culled for, as are
        // cameras of types other than Game.
        if (camera.PipelineSettings is { } settings)
        {
            if (settings.RenderType == CameraRenderType.Overlay) return;
            if (camera.CameraType == CameraType.Game)
            {
                if (GraphicsSetup.AntiAliasing)
                {
                    settings.Antialiasing = AntialiasingMode.SubpixelMorphological;
                    settings.AntialiasingQuality = AntialiasingQuality.Medium;
                }
                else settings.Antialiasing = AntialiasingMode.None;
            }
        }
        if (Vegetation.OnCull(camera) > 0) JobScheduler.Flush();
    }

    public override void OnCameraPreCull(ForwardRenderer renderer, CameraData camera) => Vegetation.OnRender(camera.Camera);

    /// <summary>
    /// The sky, ambient and reflection overrides live in global state, so they must be undone here
    /// before another camera renders with them.
    /// </summary>
    void OnEndCameraRendering(RenderContext context, Camera camera) => m_EnvironmentSettingsPass?.OnEndCameraRendering();

    void OnVolumeFrameworkUpdated(RenderContext context, Camera camera) => m_EnvironmentSettingsPass?.OnVolumeFrameworkUpdated(camera);

    public override void Dispose()
    {
        m_AtmosphericScatteringPass?.Dispose();
        base.Dispose();
    }
}
