using System.Numerics;
using System.Runtime.InteropServices;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>
/// Renders one camera. Order: begin-camera notice, features' pre-cull, culling, volume evaluation, volume-updated
/// notice, features enqueue passes, every pass's set-up, target bound and cleared, then by pass event around the
/// pipeline's own steps (shadows 50, opaques 250, sky 350 and the camera texture copies, transparents 450, each
/// with the camera's own command lists before and after it), every pass's clean-up, end-camera notice.
/// </summary>
public sealed class ForwardRenderer : IDisposable
{
    public const string ForwardLightMode = "ForwardLit";
    public const string CameraDepthTexture = "_CameraDepthTexture";
    public const string CameraOpaqueTexture = "_CameraOpaqueTexture";
    const int MaxLights = RenderPipelineSettings.MaxAdditionalLightsLimit;
    public const string CullingScope = "Culling";
    public const string VolumesScope = "UpdateVolumes";
    public const string ShadowsScope = "MainLightShadow";
    public const string OpaquesScope = "DrawOpaqueObjects";
    public const string SkyScope = "DrawSkybox";
    public const string CopyScope = "CopyCameraTextures";
    public const string TransparentsScope = "DrawTransparentObjects";

    static readonly string[] ForwardTags = [ForwardLightMode, RendererListDesc.DefaultLightMode];
    static readonly RendererListDesc OpaqueDesc = new(ForwardTags) { RenderQueueRange = RenderQueueRange.Opaque, SortingCriteria = SortingCriteria.CommonOpaque };
    static readonly RendererListDesc TransparentDesc = new(ForwardTags) { RenderQueueRange = RenderQueueRange.Transparent, SortingCriteria = SortingCriteria.CommonTransparent };

    readonly RenderPipeline _pipeline;
    readonly List<RenderPass> _passes = [];
    readonly CommandList _commands = new("Camera set-up");
    readonly CullingResults _culling = new();
    readonly MainLightShadows _shadows = new();
    readonly Vector4[] _lightPositions = new Vector4[MaxLights];
    readonly Vector4[] _lightColors = new Vector4[MaxLights];
    readonly Vector4[] _lightAttenuations = new Vector4[MaxLights];
    RendererList? _opaque, _transparent;

    internal ForwardRenderer(RenderPipeline pipeline) => _pipeline = pipeline;

    /// <summary>The passes enqueued for the camera being rendered, in the order they run.</summary>
    public IReadOnlyList<RenderPass> ActivePasses => _passes;

    /// <summary>What the camera being rendered draws into, for passes that target it explicitly.</summary>
    public RenderTargetIdentifier CameraColorTarget => RenderTargetIdentifier.CameraTarget;

    public void EnqueuePass(RenderPass pass) => _passes.Add(pass);

    internal void Render(RenderContext context, Camera camera, Camera baseCamera, RenderTexture? target, RectInt viewport, int width, int height)
    {
        var settings = _pipeline.Settings;
        context.CameraTarget = target;
        context.CameraViewport = viewport;
        _pipeline.RaiseBeginCamera(context, camera);
        // Read after the notice, whose handlers may still change the camera's settings.
        var cameraData = new CameraData(camera, baseCamera, settings) { Target = target, TargetWidth = width, TargetHeight = height, Viewport = viewport };

        foreach (var feature in settings.Features)
            if (feature.IsActive) feature.OnCameraPreCull(this, cameraData);
        context.Profiler.Begin(CullingScope);
        Cull(camera, settings);
        context.Profiler.End(CullingScope);
        var data = new RenderingData(cameraData, _culling, settings);

        if (cameraData.Settings is { } cameraSettings)
        {
            context.Profiler.Begin(VolumesScope);
            var trigger = cameraSettings.VolumeTrigger ?? camera.Transform;
            VolumeManager.Update(cameraSettings.VolumeStack, trigger.Position, cameraSettings.VolumeLayerMask);
            context.Profiler.End(VolumesScope);
        }
        _pipeline.RaiseVolumeUpdated(context, camera);

        _passes.Clear();
        foreach (var feature in settings.Features)
            if (feature.IsActive) feature.AddRenderPasses(this, data);
        StableSort.Sort(_passes, static p => (int)p.RenderPassEvent);
        foreach (var pass in _passes)
        {
            pass.ResetTarget();
            _commands.Clear();
            pass.OnCameraSetup(_commands, data);
            context.ExecuteCommandList(_commands);
        }

        SetCameraGlobals(context, cameraData);
        SetLightGlobals(settings);
        BindCameraTarget(context, cameraData);
        ClearCamera(context, cameraData);

        var next = 0;
        RunPassesUpTo(RenderPassEvent.BeforeRenderingShadows, context, data, ref next);
        if (!cameraData.IsOverlay)
        {
            context.Profiler.Begin(ShadowsScope);
            var drewShadows = _shadows.Render(context, data);
            context.Profiler.End(ShadowsScope);
            if (drewShadows) BindCameraTarget(context, cameraData);
        }
        RunPassesUpTo(RenderPassEvent.BeforeRenderingOpaques, context, data, ref next);
        RunCameraCommands(context, cameraData, CameraEvent.BeforeForwardOpaque);
        DrawRenderers(context, data, ref _opaque, OpaqueDesc, OpaquesScope);
        RunCameraCommands(context, cameraData, CameraEvent.AfterForwardOpaque);
        RunPassesUpTo(RenderPassEvent.BeforeRenderingSkybox, context, data, ref next);
        RunCameraCommands(context, cameraData, CameraEvent.BeforeSkybox);
        if (cameraData.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox is { } sky && !cameraData.IsOverlay) DrawSky(context, sky);
        RunCameraCommands(context, cameraData, CameraEvent.AfterSkybox);
        CopyCameraTextures(context, cameraData);
        RunPassesUpTo(RenderPassEvent.BeforeRenderingTransparents, context, data, ref next);
        RunCameraCommands(context, cameraData, CameraEvent.BeforeForwardAlpha);
        DrawRenderers(context, data, ref _transparent, TransparentDesc, TransparentsScope);
        RunCameraCommands(context, cameraData, CameraEvent.AfterForwardAlpha);
        RunPassesUpTo((RenderPassEvent)int.MaxValue, context, data, ref next);
        RunCameraCommands(context, cameraData, CameraEvent.AfterEverything);

        foreach (var pass in _passes)
        {
            _commands.Clear();
            pass.OnCameraCleanup(_commands);
            context.ExecuteCommandList(_commands);
        }
        _pipeline.RaiseEndCamera(context, camera);
    }

    void RunPassesUpTo(RenderPassEvent last, RenderContext context, RenderingData data, ref int next)
    {
        while (next < _passes.Count && _passes[next].RenderPassEvent <= last)
        {
            var pass = _passes[next++];
            context.SetTarget(pass.ColorTarget);
            if (pass.ClearsColor || pass.ClearsDepth)
                context.ClearTarget(pass.ClearsColor ? pass.ClearColor : null, pass.ClearsDepth ? 1f : null);
            context.Profiler.Begin(pass.ProfilingSampler.Name);
            pass.Execute(context, data);
            context.Profiler.End(pass.ProfilingSampler.Name);
            context.SetViewProjection(data.CameraData.View, data.CameraData.Projection);
            BindCameraTarget(context, data.CameraData);
        }
    }

    static void RunCameraCommands(RenderContext context, CameraData camera, CameraEvent at)
    {
        var lists = camera.Camera.GetCommandLists(at);
        if (lists.Count == 0) return;
        foreach (var commands in lists.ToArray()) context.ExecuteCommandList(commands);
        BindCameraTarget(context, camera);
    }

    void Cull(Camera camera, RenderPipelineSettings settings)
    {
        _culling.Clear();
        var frustum = new Frustum(camera.CullingMatrix);
        var candidates = _culling.Candidates;
        foreach (var renderer in CollectionsMarshal.AsSpan(LoopRegistry<Renderer>.CurrentList))
        {
            if (!renderer.IsActiveAndEnabled || renderer.ForceRenderingOff) continue;
            renderer.PrepareForCamera(camera);
            if (renderer.CurrentMesh is { } mesh)
                candidates.Add(new CullCandidate(renderer, mesh, renderer.Bounds, 1 << renderer.SceneObject.Layer, renderer.CastShadows));
        }
        var mask = camera.CullingMask;
        foreach (ref readonly var candidate in CollectionsMarshal.AsSpan(candidates))
            if ((mask & candidate.LayerBit) != 0 && frustum.Intersects(candidate.Bounds))
            {
                candidate.Renderer.Seen(_pipeline.Frame);
                _culling.Renderers.Add(candidate.Renderer);
                _culling.Visible.Add(candidate);
            }

        var sun = RenderSettings.Sun;
        Light? main = sun is not null && sun && sun.IsActiveAndEnabled && sun.Type == LightType.Directional ? sun : null;
        foreach (var light in LoopRegistry<Light>.Current)
        {
            if (!light.IsActiveAndEnabled) continue;
            if (light.Type == LightType.Directional)
            {
                if (main is null || sun is null && light.Intensity > main.Intensity) main = light;
            }
            else if (settings.AdditionalLightsRenderingMode != LightRenderingMode.Disabled && frustum.Intersects(light.Transform.Position, light.Range))
                _culling.Additional.Add(light);
        }
        _culling.MainLight = main;
        var position = camera.Transform.Position;
        _culling.Additional.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, position).CompareTo(Vector3.DistanceSquared(b.Transform.Position, position)));
        if (_culling.Additional.Count > settings.MaxAdditionalLights)
            _culling.Additional.RemoveRange(settings.MaxAdditionalLights, _culling.Additional.Count - settings.MaxAdditionalLights);
    }

    static void SetCameraGlobals(RenderContext context, CameraData camera)
    {
        context.SetViewProjection(camera.View, camera.Projection);
        var cam = camera.Camera;
        Shader.SetGlobalVector("_WorldSpaceCameraPos", new Vector4(camera.Position, 1));
        Shader.SetGlobalVector("_ProjectionParams", new Vector4(1, cam.NearClipPlane, cam.FarClipPlane, 1 / cam.FarClipPlane));
        var w = Math.Max(1, camera.Viewport.Width);
        var h = Math.Max(1, camera.Viewport.Height);
        Shader.SetGlobalVector("_ScreenParams", new Vector4(w, h, 1 + 1f / w, 1 + 1f / h));
        var t = Time.TimeSinceStart;
        Shader.SetGlobalVector("_Time", new Vector4(t / 20, t, t * 2, t * 3));
    }

    void SetLightGlobals(RenderPipelineSettings settings)
    {
        if (_culling.MainLight is { } main)
        {
            Shader.SetGlobalVector("_MainLightPosition", new Vector4(-main.Transform.Forward, 0));
            Shader.SetGlobalColor("_MainLightColor", main.FinalColor);
        }
        else
        {
            Shader.SetGlobalVector("_MainLightPosition", new Vector4(0, 1, 0, 0));
            Shader.SetGlobalColor("_MainLightColor", Color.Black);
        }
        var count = _culling.Additional.Count;
        for (var i = 0; i < count; i++)
        {
            var light = _culling.Additional[i];
            _lightPositions[i] = new Vector4(light.Transform.Position, 1);
            _lightColors[i] = light.FinalColor.ToVector4();
            _lightAttenuations[i] = new Vector4(1f / Math.Max(0.0001f, light.Range * light.Range), 0, 0, 0);
        }
        Shader.SetGlobalVector("_AdditionalLightsCount", new Vector4(count, 0, 0, 0));
        Shader.SetGlobalVectorArray("_AdditionalLightsPosition", _lightPositions);
        Shader.SetGlobalVectorArray("_AdditionalLightsColor", _lightColors);
        Shader.SetGlobalVectorArray("_AdditionalLightsAttenuation", _lightAttenuations);
        var perPixel = count > 0 && settings.AdditionalLightsRenderingMode == LightRenderingMode.PerPixel;
        var perVertex = count > 0 && settings.AdditionalLightsRenderingMode == LightRenderingMode.PerVertex;
        SetKeyword("_ADDITIONAL_LIGHTS", perPixel);
        SetKeyword("_ADDITIONAL_LIGHTS_VERTEX", perVertex);

        Shader.SetGlobalVectorArray("_AmbientSH", RenderSettings.EffectiveAmbientProbe().ToShaderConstants());
        Shader.SetGlobalFloat("_ReflectionIntensity", RenderSettings.ReflectionIntensity);
    }

    static void SetKeyword(string keyword, bool on)
    {
        if (on) Shader.EnableKeyword(keyword);
        else Shader.DisableKeyword(keyword);
    }

    static void BindCameraTarget(RenderContext context, CameraData camera)
    {
        context.SetTarget(RenderTargetIdentifier.CameraTarget);
        context.SetViewProjection(camera.View, camera.Projection);
    }

    static void ClearCamera(RenderContext context, CameraData camera)
    {
        if (camera.IsOverlay)
        {
            // Overlays draw over their base camera's picture: only depth is ever cleared.
            if (camera.ClearFlags != CameraClearFlags.Nothing) context.ClearTarget(null, 1f);
            return;
        }
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                context.ClearTarget(camera.Camera.BackgroundColor, 1f);
                break;
            case CameraClearFlags.Depth:
                context.ClearTarget(null, 1f);
                break;
        }
    }

    static void DrawRenderers(RenderContext context, RenderingData data, ref RendererList? list, RendererListDesc desc, string scope)
    {
        context.Profiler.Begin(scope);
        if (list is null) list = new RendererList(data.CullResults, data.CameraData.Position, desc);
        else list.Fill(data.CullResults, data.CameraData.Position, desc);
        context.DrawRendererList(list);
        context.Profiler.End(scope);
    }

    static void DrawSky(RenderContext context, Material sky)
    {
        context.Profiler.Begin(SkyScope);
        context.DrawSky(sky);
        context.Profiler.End(SkyScope);
    }

    static void CopyCameraTextures(RenderContext context, CameraData camera)
    {
        if (camera.IsOverlay || camera.Target is not { } target || !camera.RequiresOpaqueTexture && !camera.RequiresDepthTexture) return;
        context.Profiler.Begin(CopyScope);
        var device = context.Device;
        if (camera.RequiresOpaqueTexture)
        {
            context.GetTemporary(Shader.PropertyToId(CameraOpaqueTexture), new TargetDescription(target.Width, target.Height, 0, target.Format), FilterMode.Bilinear);
            TargetCopy.Color(device, target, context.Resolve(CameraOpaqueTexture)!);
        }
        if (camera.RequiresDepthTexture && target.DepthBits > 0)
        {
            context.GetTemporary(Shader.PropertyToId("_CameraDepthCopy"), new TargetDescription(target.Width, target.Height, target.DepthBits), FilterMode.Point);
            var copy = context.Resolve("_CameraDepthCopy")!;
            TargetCopy.Depth(device, target, copy);
            Shader.SetGlobalTexture(CameraDepthTexture, copy.DepthTexture);
        }
        device.RenderTarget = target;
        device.Viewport = camera.Viewport;
        context.Profiler.End(CopyScope);
    }

    /// <summary>Releases the camera textures taken for a base camera after its whole stack has drawn.</summary>
    internal static void ReleaseCameraTextures(RenderContext context)
    {
        context.ReleaseTemporary(Shader.PropertyToId(CameraOpaqueTexture));
        context.ReleaseTemporary(Shader.PropertyToId("_CameraDepthCopy"));
        Shader.SetGlobalTexture(CameraDepthTexture, null);
    }

    public void Dispose()
    {
        _shadows.Dispose();
    }
}
