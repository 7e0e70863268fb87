using System.Runtime.CompilerServices;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// The forward render pipeline of one engine loop. Each frame, in the loop's camera step (before the interface
/// canvases draw), it renders every enabled base camera in depth order, then the overlay cameras of its stack into
/// the same target, raising the frame and camera notices around them. A post-processed camera's picture then
/// passes through its image effects before it reaches the camera's target.
/// </summary>
public sealed class RenderPipeline : IDisposable
{
    public const string FinalCopyScope = "FinalCopy";
    public const string ImageEffectsScope = "ImageEffects";

    static readonly ConditionalWeakTable<EngineLoop, RenderPipeline> Pipelines = new();

    readonly EngineLoop _loop;
    readonly ForwardRenderer _renderer;
    readonly List<Camera> _cameras = [];
    readonly MorphologicalAntialiasing _antialiasing = new();
    RenderContext? _context;

    /// <summary>Counts the frames rendered; a renderer stays visible while some camera's culling keeps it each frame.</summary>
    internal int Frame { get; private set; }

    RenderPipeline(EngineLoop loop)
    {
        _loop = loop;
        Settings = new RenderPipelineSettings(this);
        _renderer = new ForwardRenderer(this);
        loop.RenderingCameras += RenderToCurrentDevice;
    }

    public static RenderPipeline For(EngineLoop loop) => Pipelines.GetValue(loop, static l => new RenderPipeline(l));
    public static RenderPipeline Current => For(EngineLoop.Current);

    public RenderPipelineSettings Settings { get; }
    public ForwardRenderer Renderer => _renderer;

    /// <summary>The context of the last frame rendered (its profiling scopes, temporary targets), or null before the first.</summary>
    public RenderContext? Context => _context;

    public event Action<RenderContext, IReadOnlyList<Camera>>? BeginFrameRendering;
    public event Action<RenderContext, IReadOnlyList<Camera>>? EndFrameRendering;
    public event Action<RenderContext, Camera>? BeginCameraRendering;
    /// <summary>Raised for each camera after its volume settings were blended, before its passes are enqueued.</summary>
    public event Action<RenderContext, Camera>? VolumeUpdated;
    public event Action<RenderContext, Camera>? EndCameraRendering;

    void RenderToCurrentDevice()
    {
        if (!GraphicsDevice.HasCurrent) return;
        if (LoopRegistry<Camera>.For(_loop).Count > 0) Render(GraphicsDevice.Current);
        else
        {
            // Nothing renders: whatever was seen is no longer.
            Frame++;
            UpdateVisibility();
        }
    }

    void UpdateVisibility()
    {
        var renderers = LoopRegistry<Renderer>.For(_loop);
        // By index: a notice may enable or disable renderers.
        for (var i = 0; i < renderers.Count; i++) renderers[i].EndFrame(Frame);
    }

    /// <summary>Renders every enabled base camera and its overlay stack on <paramref name="device"/>.</summary>
    public void Render(GraphicsDevice device)
    {
        _context ??= new RenderContext(device);
        _context.Device = device;
        _context.Profiler.BeginFrame();
        Frame++;
        _cameras.Clear();
        foreach (var camera in LoopRegistry<Camera>.For(_loop))
            if (camera.IsActiveAndEnabled && camera.RenderType == CameraRenderType.Base) _cameras.Add(camera);
        // Stable: equal depths keep the order the cameras were enabled in.
        StableSort.Sort(_cameras, static c => c.Depth);

        BeginFrameRendering?.Invoke(_context, _cameras);
        foreach (var camera in _cameras) RenderStack(_context, camera);
        EndFrameRendering?.Invoke(_context, _cameras);
        device.RenderTarget = null;
        UpdateVisibility();
    }

    /// <summary>
    /// Renders <paramref name="camera"/> (and its overlay stack) now, into its target texture or the window, also from
    /// inside another camera's notice, feature hook or pass (a reflection camera, say): the camera being rendered
    /// gets its own passes, culling and lists, and its target, matrices, lights and shadow map are bound again after.
    /// </summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!GraphicsDevice.HasCurrent) throw new InvalidOperationException("RenderCamera: no graphics device is current");
        var device = GraphicsDevice.Current;
        _context ??= new RenderContext(device);
        var outer = _renderer.IsRendering;
        if (!outer) _context.Device = device;
        var previous = device.RenderTarget;
        var viewport = device.Viewport;
        RenderStack(_context, camera);
        if (outer) return;
        device.RenderTarget = previous;
        device.Viewport = viewport;
    }

    void RenderStack(RenderContext context, Camera camera)
    {
        var device = context.Device;
        var final = camera.TargetTexture is { } t && t ? t : null;
        var viewport = camera.PixelRect;
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        var settings = camera.PipelineSettings;
        var scale = Settings.RenderScale;
        // The depth and opaque copies belong to the outermost camera: one rendered inside it draws without them.
        var needsTextures = !_renderer.IsRendering && (Settings.SupportsCameraDepthTexture && (settings?.RequiresDepthTexture ?? false)
            || Settings.SupportsCameraOpaqueTexture && (settings?.RequiresOpaqueTexture ?? false));
        AntialiasingQuality? antialiasing = settings is { Antialiasing: AntialiasingMode.SubpixelMorphological } ? settings.AntialiasingQuality : null;
        var postProcessing = (settings?.RenderPostProcessing ?? false) && CameraImage.HasEnabledEffect(camera);
        // An intermediate texture is drawn into when the picture is scaled, anti-aliased, changed by image effects or when later draws read its depth or colour.
        RenderTexture? intermediate = null;
        if (MathF.Abs(scale - 1f) > 0.001f || needsTextures || antialiasing is not null || postProcessing)
            intermediate = RenderTexture.GetTemporary(Math.Max(1, (int)(viewport.Width * scale)), Math.Max(1, (int)(viewport.Height * scale)), 24, CameraImage.Format(camera.AllowHDR));
        RenderTexture? processed = null;
        var target = intermediate ?? final;
        var targetViewport = intermediate is null ? viewport : new RectInt(0, 0, intermediate.Width, intermediate.Height);
        var width = target?.Width ?? device.BackBufferWidth;
        var height = target?.Height ?? device.BackBufferHeight;
        try
        {
            _renderer.Render(context, camera, camera, target, targetViewport, width, height);
            if (settings is not null)
                foreach (var overlay in settings.CameraStack)
                    if (overlay && overlay.IsActiveAndEnabled && overlay.RenderType == CameraRenderType.Overlay)
                        _renderer.Render(context, overlay, camera, target, targetViewport, width, height);
            if (intermediate is null) return;
            var image = intermediate;
            if (postProcessing)
            {
                context.Profiler.Begin(ImageEffectsScope);
                image = processed = CameraImage.ApplyEffects(context, camera, intermediate);
                context.Profiler.End(ImageEffectsScope);
            }
            if (antialiasing is { } quality) _antialiasing.Render(context, image, final, viewport, quality);
            else
            {
                context.Profiler.Begin(FinalCopyScope);
                TargetCopy.Color(device, image, final, viewport);
                context.Profiler.End(FinalCopyScope);
            }
        }
        finally
        {
            if (!_renderer.IsRendering) ForwardRenderer.ReleaseCameraTextures(context);
            if (processed is not null && !ReferenceEquals(processed, intermediate)) RenderTexture.ReleaseTemporary(processed);
            if (intermediate is not null) RenderTexture.ReleaseTemporary(intermediate);
        }
    }

    internal void RaiseBeginCamera(RenderContext context, Camera camera) => BeginCameraRendering?.Invoke(context, camera);
    internal void RaiseVolumeUpdated(RenderContext context, Camera camera) => VolumeUpdated?.Invoke(context, camera);
    internal void RaiseEndCamera(RenderContext context, Camera camera) => EndCameraRendering?.Invoke(context, camera);

    /// <summary>The canvases the camera places in its scene; <paramref name="before"/> gets each one's sorting layer and order first.</summary>
    internal void DrawCanvases(RenderContext context, CameraData camera, Action<int, int> before) =>
        UI.UISystem.For(_loop).RenderForCamera(context.Device, camera.Camera, camera.View, camera.Projection, camera.Viewport, before);

    public void Dispose()
    {
        _loop.RenderingCameras -= RenderToCurrentDevice;
        Pipelines.Remove(_loop);
        foreach (var feature in Settings.Features.ToArray()) Settings.RemoveFeature(feature);
        _renderer.Dispose();
        _context?.Dispose();
    }
}
